using Framework.Patch;
using Framework.Plugin;
using Framework.Threading;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// The cached network state that gates every downloader poll (read from the platform at most once per
/// second), the network-error box shown after 15 checks in a row without a network, and the user's
/// stored choice about carrier data. Main thread.
/// </summary>
public static class DownloadSetting
{
    /// <summary>Preference key of the carrier-data choice: 0 or absent none, 1 declined, 2 accepted.</summary>
    public const string kReachabilityUserKey = "ReachabilityUser";

    public const float kNetworkUpdatePeriod = 1.0f;
    public const int kShowTipErrorTimes = 15;

    public static ReachabilityType userReachability;
    public static bool isReachabilityUserSpecified;
    public static int netErrorBoxID = -1;
    public static NetworkReachability cachedNetworkReachability;
    public static float lastNetworkUpdateTime = -1f;
    public static int netErrorTimes;

    /// <summary>Id of the box that asks to retry an unreachable server, -1 when none is open.</summary>
    public static int serverErrorBoxID = -1;

    static DownloadSetting()
    {
        ResetStatics();
        ResetRegistry.Register("DownloadSetting.ResetStatics", ResetStatics);
    }

    /// <summary>True on carrier data or a local network; an open network-error box is closed then.</summary>
    public static bool IsReachable()
    {
        bool reachable = GetNetworkReachability() != NetworkReachability.NotReachable;
        if (reachable)
            TryCloseNetErrorBox();
        return reachable;
    }

    /// <summary>The cached network state, refreshed when more than a second of real time has passed.</summary>
    public static NetworkReachability GetNetworkReachability()
    {
        float now = Downloader.GetTimeStamp();
        if (lastNetworkUpdateTime < 0f || now - lastNetworkUpdateTime > kNetworkUpdatePeriod)
        {
            lastNetworkUpdateTime = now;
            cachedNetworkReachability = Application.InternetReachability;
            if (DownloadConst.EnableCheckNetworkError)
                CheckNetError();
        }
        return cachedNetworkReachability;
    }

    /// <summary>Counts checks without a network and shows the box after 15 in a row; a network closes it.</summary>
    public static void CheckNetError()
    {
        if (cachedNetworkReachability != NetworkReachability.NotReachable)
        {
            netErrorTimes = 0;
            TryCloseNetErrorBox();
            return;
        }
        netErrorTimes++;
        if (netErrorTimes > kShowTipErrorTimes - 1 && !IsNetErrorBoxExsit())
            ShowNetErrorBox();
    }

    /// <summary>Closes an open network-error box.</summary>
    public static void TryCloseNetErrorBox()
    {
        if (netErrorBoxID < 0)
            return;
        NativeUtils.ClosePromptBox(netErrorBoxID);
        netErrorBoxID = -1;
    }

    /// <summary>A network-error box is on screen.</summary>
    public static bool IsNetErrorBoxExsit() => netErrorBoxID >= 0;

    /// <summary>Shows the native network-error box with the patch texts.</summary>
    public static void ShowNetErrorBox()
    {
        netErrorBoxID = NativeUtils.ShowPromptBox(
            static confirm => SyncContextHelper.Post(() => OnHandleNetError(confirm)),
            DownloadServices.Patch.GetPatchText("tipTitle", ""), DownloadServices.Patch.GetPatchText("retryDownload", ""),
            DownloadServices.Patch.GetPatchText("btnConfirm", ""), DownloadServices.Patch.GetPatchText("btnCancel", ""));
    }

    /// <summary>The box's answer: cancel exits the application; either way the count starts again.</summary>
    public static void OnHandleNetError(bool confirm)
    {
        if (!confirm)
            NativeUtils.ExitApp(false);
        netErrorBoxID = -1;
        netErrorTimes = 0;
    }

    /// <summary>
    /// Asks whether to retry a server the downloader takes for unreachable (the network-error box's texts):
    /// confirm starts scheduling again, cancel exits the application. Main thread.
    /// </summary>
    public static void ShowServerUnreachableBox()
    {
        if (serverErrorBoxID >= 0)
            return;
        serverErrorBoxID = NativeUtils.ShowPromptBox(
            static confirm => SyncContextHelper.Post(() => OnHandleServerError(confirm)),
            DownloadServices.Patch.GetPatchText("tipTitle", ""), DownloadServices.Patch.GetPatchText("retryDownload", ""),
            DownloadServices.Patch.GetPatchText("btnConfirm", ""), DownloadServices.Patch.GetPatchText("btnCancel", ""));
    }

    /// <summary>The unreachable-server box's answer: confirm resumes the downloads, cancel exits.</summary>
    public static void OnHandleServerError(bool confirm)
    {
        serverErrorBoxID = -1;
        if (!confirm)
        {
            NativeUtils.ExitApp(false);
            return;
        }
        DownloadJobManager.GetDownloader()?.ResumeScheduling();
    }

    /// <summary>
    /// Whether a pause for an unreachable server that nobody asks about should end: only where the
    /// platform shows no box, after <see cref="kShowTipErrorTimes"/> seconds.
    /// </summary>
    public static bool ShouldRetryUnreachable(float pausedSeconds) =>
        serverErrorBoxID < 0 && pausedSeconds > kShowTipErrorTimes * kNetworkUpdatePeriod;

    /// <summary>On carrier data while the user has not accepted carrier data.</summary>
    public static bool CanImproveReachability() =>
        GetNetworkReachability() == NetworkReachability.ReachableViaCarrierDataNetwork && userReachability != ReachabilityType.DataNetwork;

    /// <summary>Records the user's carrier-data choice; the preference is written on the main thread.</summary>
    public static void OnChooseCarrierDataNetwork(bool confirm)
    {
        if (confirm)
            userReachability = ReachabilityType.DataNetwork;
        SyncContextHelper.Post(() =>
        {
            Preferences.SetInt(kReachabilityUserKey, confirm ? 2 : 1);
            Preferences.Save();
            isReachabilityUserSpecified = true;
        });
    }

    /// <summary>Back to the start-up state, reading the stored choice again.</summary>
    internal static void ResetStatics()
    {
        int stored = Preferences.GetInt(kReachabilityUserKey, 0);
        userReachability = stored == 2 ? ReachabilityType.DataNetwork : ReachabilityType.WIFI;
        isReachabilityUserSpecified = stored != 0;
        netErrorBoxID = -1;
        cachedNetworkReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        lastNetworkUpdateTime = -1f;
        netErrorTimes = 0;
        serverErrorBoxID = -1;
    }
}
