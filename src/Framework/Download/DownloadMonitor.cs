using System.Collections.Concurrent;
using System.Globalization;
using Framework.Patch;
using Framework.SDK;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// Download telemetry: turns finished tries into "low_speed" and "failed" key events (and the forced
/// sub-package progress event), with running totals in every event, run sampling by the version
/// table's <c>downloadLog</c>, and a limit of 15 events a run, then one per 15 s. Results arrive from
/// any thread into a bag; everything else runs on the main thread in the downloader's poll.
/// </summary>
public sealed class DownloadMonitor
{
    public const string EVENT_LOW_SPEED = "low_speed";
    public const string EVENT_FAILED = "failed";
    public const string EVENT_SUBPKG_PROGRESS = "subpkg_progress";
    public const int kEventTimesTooMany = 15;
    public const float kEventIntervalIfTooMany = 15.0f;
    public const long kTooSmallFileSize = 51200;
    private const int CommonArgCount = 4;

    private static DownloadMonitor? s_instance;
    private static readonly object s_lock = new();

    /// <summary>Whether this run reports; true until <see cref="DecideLogEnabled()"/>.</summary>
    internal static bool _logEnabled = true;

    private readonly ConcurrentDictionary<int, ConcurrentBag<string?[]>> cacheDict = new();
    public float kLowSpeedThreshold = 20480f;
    internal int _eventSent;
    internal float _lastSentTime = -1f;
    internal int _succCount;
    internal int _failCount;
    internal long _succSize;
    internal long _failSize;
    internal float _succElapsed;
    internal float _failElapsed;
    private readonly ConcurrentBag<SingleDownloadResult> resultBag = new();

    static DownloadMonitor() => ResetRegistry.Register("DownloadMonitor.ResetStatics", ResetStatics);

    /// <summary>The monitor, created on first use.</summary>
    public static DownloadMonitor Instance
    {
        get
        {
            if (s_instance != null)
                return s_instance;
            lock (s_lock)
                return s_instance ??= new DownloadMonitor();
        }
    }

    /// <summary>Whether this run reports.</summary>
    public static bool LogEnabled => _logEnabled;

    /// <summary>
    /// Samples the run: it reports when the millisecond part of the clock, as a fraction, is below the
    /// version table's <c>downloadLog</c> (the server's, else the local one; 1 without a table).
    /// </summary>
    public static void DecideLogEnabled() => DecideLogEnabled(DateTime.Now);

    internal static void DecideLogEnabled(DateTime now)
    {
        PatchVersionFields? table = DownloadServices.Patch.VersionTable;
        float share = table?.downloadLog ?? 1f;
        double t = (now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalMilliseconds;
        _logEnabled = (t % 1000.0) / 1000.0 < share;
    }

    /// <summary>Queues a finished try of <paramref name="item"/>; any thread.</summary>
    public void OnSingleDownloadFinish(bool succ, DownloadItem item) =>
        resultBag.Add(new SingleDownloadResult(item.urlDetail, succ, item.fileInfo.size, item.elapsedTime,
            item.errorCode, item.downloadError, item.downloadRespCode));

    /// <summary>Handles every queued result.</summary>
    public void Poll()
    {
        while (resultBag.TryTake(out SingleDownloadResult result))
            HandleDownloadResult(result);
    }

    /// <summary>Adds one result to the totals and offers its event.</summary>
    public void HandleDownloadResult(SingleDownloadResult result)
    {
        UpdateCommonInfo(result.succ, result.size, result.time);
        if (result.succ)
        {
            float speed = GetSpeed(result.size, result.time);
            if (speed > 0f && result.size > kTooSmallFileSize && speed < kLowSpeedThreshold)
            {
                string?[] extra = GetArray(2);
                extra[0] = result.url;
                extra[1] = SpeedToText(speed / 1024f);
                TrySendEvent(false, EVENT_LOW_SPEED, extra);
                PutArray(extra);
                kLowSpeedThreshold *= 0.8f;
            }
            return;
        }
        string?[] fail = GetArray(4);
        fail[0] = result.url;
        fail[1] = result.errorCode.ToString();
        fail[2] = result.downloadError ?? "";
        fail[3] = result.respCode.ToString(CultureInfo.InvariantCulture);
        TrySendEvent(false, EVENT_FAILED, fail);
        PutArray(fail);
    }

    /// <summary>Adds one try to the running totals.</summary>
    public void UpdateCommonInfo(bool succ, long size, float elapsed)
    {
        if (succ)
        {
            _succSize += size;
            _succCount++;
            _succElapsed += elapsed;
        }
        else
        {
            _failSize += size;
            _failCount++;
            _failElapsed += elapsed;
        }
    }

    /// <summary>Sends the event unless the run is not sampled or (unforced) the rate limit drops it.</summary>
    public bool TrySendEvent(bool force, string eventName, string?[] extra)
    {
        if (!_logEnabled)
            return false;
        if (!force)
        {
            int before = _eventSent++;
            if (before > kEventTimesTooMany - 1 && Downloader.GetTimeStamp() - _lastSentTime <= kEventIntervalIfTooMany)
                return false;
        }
        SendEvent(eventName, extra);
        return true;
    }

    /// <summary>Sends the common totals followed by <paramref name="extra"/> as one "download" key event.</summary>
    public void SendEvent(string eventName, string?[] extra)
    {
        string?[] common = GetArray(CommonArgCount);
        common[0] = _succCount.ToString(CultureInfo.InvariantCulture);
        common[1] = _failCount.ToString(CultureInfo.InvariantCulture);
        common[2] = GetSpeedTextKB(_succSize, _succElapsed);
        common[3] = GetSpeedTextKB(_failSize, _failElapsed);
        string?[] all = GetArray(CommonArgCount + extra.Length);
        common.CopyTo(all, 0);
        extra.CopyTo(all, CommonArgCount);
        SallowSDK.LogDownloadEvent(eventName, all);
        PutArray(common);
        PutArray(all);
        _lastSentTime = Downloader.GetTimeStamp();
    }

    /// <summary>Bytes per second, or -1 when the time is not above 0.</summary>
    public static float GetSpeed(long size, float time) => time > 0f ? size / time : -1f;

    /// <summary>The speed in KB/s with two decimals.</summary>
    public static string GetSpeedTextKB(long size, float time) => SpeedToText(GetSpeed(size, time) / 1024f);

    /// <summary>"{0:F2}" of the value.</summary>
    public static string SpeedToText(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>An argument array of that length from the pool.</summary>
    public string?[] GetArray(int length)
    {
        ConcurrentBag<string?[]> bag = cacheDict.GetOrAdd(length, static _ => new ConcurrentBag<string?[]>());
        return bag.TryTake(out string?[]? array) ? array : new string?[length];
    }

    /// <summary>Returns an argument array to the pool.</summary>
    public void PutArray(string?[] array)
    {
        Array.Clear(array);
        cacheDict.GetOrAdd(array.Length, static _ => new ConcurrentBag<string?[]>()).Add(array);
    }

    private static void ResetStatics()
    {
        lock (s_lock)
            s_instance = null;
        _logEnabled = true;
    }
}
