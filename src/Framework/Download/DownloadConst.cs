using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// Tunables and constants of the download engine. The preference-backed values are read once, on first
/// use; scripts read and write every field. Main thread.
/// </summary>
[LuaBind]
public static class DownloadConst
{
    public const string kEnableSkipDoneFile = "EnableSkipDoneFile";
    public const string kCheckNetworkError = "CheckNetworkError";
    public const string kAutoForegroundDownload = "AutoForegroundDownload";
    public const string kPatchTimeoutKey = "PatchTimeoutKey";
    public const string kPatchTimeoutAddKey = "PatchTimeoutAddKey";
    public const string kUseRangeDownloadFizeSizeKey = "UseRangeDownloadFizeSizeKey";
    public const string kUseRangeDownloadRetryCountKey = "UseRangeDownloadRetryCountKey";
    public const string kDelFileAfterFailureKey = "DelFileAfterFailureKey";
    public const string kShowPatchRetryConfirmBoxTimeKey = "ShowPatchRetryConfirmBoxTimeKey";
    public const string kRangeDownloadCombineFileBufferSizeKey = "RangeDownloadCombineFileBufferSizeKey";
    public const string kPatchAutoDownloadSizeWIFIKey = "PatchAutoDownloadSizeWIFIKey";
    public const string kPatchAutoDownloadSizeDataKey = "PatchAutoDownloadSizeDataKey";
    public const string kActiveRepaireFileCountPatchKey = "ActiveRepaireFileCountPatchKey";
    public const string kShowDamageFileTipKey = "ShowDamageFileTipKey";
    public const string kMD5WorkerThreads = "MD5WorkerThreads";
    public const string kActiveSwitchUrlFailCount = "ActiveSwitchUrlFailCount";
    public const string kWindowsPartialMD5 = "WindowsPartialMD5";
    public const string kOnlyNewbieRes = "OnlyNewbieRes";
    public const string kSyncWaitTimeoutKey = "SyncWaitTimeoutKey";

    public const int kDownloadItemMaxTryCount = 2;
    public const int kMinTimoutSec = 4;

    /// <summary>Longest time-out any request gets, seconds (one day): a size or tunable beyond it is not believed.</summary>
    public const int kMaxTimeoutSec = 24 * 3600;
    public const float kLowRecoverDelay = 2.0f;
    public const int kMaxWaitTime = 300;
    public const int kMaxWaitTimeDebug = 30;
    public const float kMaxRecordSec = 3.0f;
    public const float kDetectHangSec = 3.0f;
    public const float kHandleHangThreshold = 0.75f;
    public const float kAsyncHangThreshold = 3.5f;
    public const float kHugeHangThreshold = 3.0f;
    public const float kHandleHugeHangThreadhold = 10.0f;
    public const float kIgnoreHangTime = 0.02f;
    public const float kTriggerGCMB = 30.0f;
    public const float kShowSkipMinimalDone = 10.0f;
    public const float kShowSkipMinimalSpeed = 0.3f;
    public const int kMaxWorkingCount = 20;
    public const string kMD5ThreadName = "MD5";
    public const string kGroupInstant = "_instant";
    public const string kGroupPrePatch = "_prepatch";
    public const string kGroupPatch = "_patch";
    public const string kGroupNonNewbie = "_nonnewbie";
    public const int kPriorityInstant = 1;
    public const int kPriorityASyncLoad = 2;
    public const int kPriorityPatch = 10;
    public const int kPriorityNonNewbie = 10;
    public const string kLazyResRegexStr = "LazyResRegexStr";
    public const string kUseMD5Url = "UseMD5Url";
    public const string kUsePatchMD5Cache = "UsePatchMD5Cache";

    /// <summary>
    /// <paramref name="seconds"/> as a request time-out: at least 1, at most <see cref="kMaxTimeoutSec"/>,
    /// whatever a server size or a tunable made of it (NaN counts as the most).
    /// </summary>
    [LuaIgnore]
    public static int ClampTimeoutSec(double seconds) =>
        double.IsNaN(seconds) ? kMaxTimeoutSec : (int)Math.Clamp(Math.Ceiling(seconds), 1, kMaxTimeoutSec);

    /// <summary>Lowest transfer speed a time-out is computed from, bytes per second.</summary>
    public const int MinTimeoutEstimateSpeed = 1024;

    public static bool EnableSkipDoneFile;
    public static bool EnableSkipPatchFile;
    public static bool EnableCheckNetworkError;
    public static bool EnableAutoForegroundDownload;
    public static int PatchTimeout;
    public static int PatchTimeoutAdd;
    public static long UseRangeDownloadFizeSize;
    public static int UseRangeDownloadRetryCount;
    public static bool DelFileAfterFailure;
    public static int ShowPatchRetryConfirmBoxTime;
    public static int RangeDownloadCombineFileBufferSize;
    public static int PatchAutoDownloadSizeWIFI;
    public static int PatchAutoDownloadSizeData;
    public static int ActiveRepaireFileCountPatch;
    public static bool ShowDamageFileTip;
    /// <summary>
    /// Workers of the multi-threaded file checks (<see cref="Patch.FileInfoJobBase"/>): the preference when set, else
    /// one per processor up to <see cref="MaxDefaultMD5WorkerThreads"/>.
    /// </summary>
    public static int MD5WorkerThreads;

    /// <summary>The most workers the file checks take by default: beyond it the disk, not the hashing, sets the pace.</summary>
    internal const int MaxDefaultMD5WorkerThreads = 16;
    private static int s_activeSwitchUrlFailCount;
    public static bool WindowsPartialMD5;
    public static bool OnlyNewbieRes;

    public static DownloadCheckMethod kSubpkgCheckMethod;
    public static DownloadCheckMethod kPatchCheckMethod;
    private static int s_timeoutEstimateSpeed;
    public static int ConcurrentBackground;
    public static int ConcurrentForeground;
    public static int ConcurrentBoost;
    public static float ProgressStuckTimeThreshold;
    public static bool UseAsyncMD5;
    public static int MD5AsyncReadBufferSize;
    public static bool PollCheckInterval;
    public static float PollInterval;

    /// <summary>
    /// Seconds of real time a blocking wait for a file (and the foreground download) goes on without
    /// receiving a byte before it gives up.
    /// </summary>
    public static float SyncWaitTimeout;

    /// <summary>
    /// Seconds of real time a transfer may go without receiving a byte (from its request on) before its try
    /// ends as "progress_stuck_timeout", whatever its size-derived time-out says.
    /// </summary>
    public static float NoProgressTimeout;

    /// <summary>
    /// Different files whose tries fail in a row for a connection reason (no connection, reset, no byte
    /// for <see cref="NoProgressTimeout"/>) before the downloader takes the server for unreachable and
    /// stops starting transfers until the retry is confirmed.
    /// </summary>
    public static int UnreachableFileCount;

    static DownloadConst()
    {
        Reset();
        ResetRegistry.Register("DownloadConst.Reset", Reset);
    }

    /// <summary>
    /// Every time the failures of a mirror list reach a multiple of this, the default mirror is chosen
    /// again. A value below 1 reads as 1.
    /// </summary>
    public static int ActiveSwitchUrlFailCount
    {
        get => Math.Max(1, s_activeSwitchUrlFailCount);
        set => s_activeSwitchUrlFailCount = value;
    }

    /// <summary>
    /// Assumed worst transfer speed for time-outs, bytes per second; never below
    /// <see cref="MinTimeoutEstimateSpeed"/> (a lower value is raised to it).
    /// </summary>
    public static int TimeoutEstimateSpeed
    {
        get => s_timeoutEstimateSpeed;
        set => s_timeoutEstimateSpeed = Math.Max(MinTimeoutEstimateSpeed, value);
    }

    /// <summary>Reads every value again from the preferences and the built-in defaults.</summary>
    internal static void Reset()
    {
        EnableSkipDoneFile = Flag(kEnableSkipDoneFile, 1);
        EnableSkipPatchFile = true;
        EnableCheckNetworkError = Flag(kCheckNetworkError, 1);
        EnableAutoForegroundDownload = Flag(kAutoForegroundDownload, 0);
        PatchTimeout = Preferences.GetInt(kPatchTimeoutKey, 10);
        PatchTimeoutAdd = Preferences.GetInt(kPatchTimeoutAddKey, 4);
        UseRangeDownloadFizeSize = Preferences.GetInt(kUseRangeDownloadFizeSizeKey, 524288);
        UseRangeDownloadRetryCount = Preferences.GetInt(kUseRangeDownloadRetryCountKey, 3);
        DelFileAfterFailure = Flag(kDelFileAfterFailureKey, 0);
        ShowPatchRetryConfirmBoxTime = Preferences.GetInt(kShowPatchRetryConfirmBoxTimeKey, 30);
        RangeDownloadCombineFileBufferSize = Preferences.GetInt(kRangeDownloadCombineFileBufferSizeKey, 65536);
        PatchAutoDownloadSizeWIFI = Preferences.GetInt(kPatchAutoDownloadSizeWIFIKey, 104857600);
        PatchAutoDownloadSizeData = Preferences.GetInt(kPatchAutoDownloadSizeDataKey, 0);
        ActiveRepaireFileCountPatch = Preferences.GetInt(kActiveRepaireFileCountPatchKey, 1);
        ShowDamageFileTip = Flag(kShowDamageFileTipKey, 1);
        MD5WorkerThreads = Preferences.GetInt(kMD5WorkerThreads, Math.Clamp(Environment.ProcessorCount, 1, MaxDefaultMD5WorkerThreads));
        s_activeSwitchUrlFailCount = Preferences.GetInt(kActiveSwitchUrlFailCount, 20);
        WindowsPartialMD5 = Flag(kWindowsPartialMD5, 1);
        OnlyNewbieRes = Flag(kOnlyNewbieRes, 1);
        kSubpkgCheckMethod = DownloadCheckMethod.MD5;
        kPatchCheckMethod = DownloadCheckMethod.MD5;
        s_timeoutEstimateSpeed = 25600;
        ConcurrentBackground = 3;
        ConcurrentForeground = 4;
        ConcurrentBoost = 6;
        ProgressStuckTimeThreshold = 30f;
        UseAsyncMD5 = false;
        MD5AsyncReadBufferSize = 65536;
        PollCheckInterval = true;
        PollInterval = 0.01f;
        SyncWaitTimeout = Preferences.GetInt(kSyncWaitTimeoutKey, 60);
        NoProgressTimeout = 10f;
        UnreachableFileCount = 3;
    }

    private static bool Flag(string key, int fallback) => Preferences.GetInt(key, fallback) != 0;
}
