using System.Globalization;
using Framework.Patch;
using Framework.Plugin;
using Framework.Resource;
using Framework.Threading;
using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;

namespace Framework.Download;

/// <summary>
/// Measures the periods in which the main thread is blocked waiting for missing files (hangs). When
/// the game was frozen for most of the last three seconds it shows the native spinner with the amount
/// being fetched; once hangs longer than three seconds add up to more than ten, it offers (once per
/// process, when <see cref="DownloadConst.EnableAutoForegroundDownload"/> is on) to download every
/// background file now, in the foreground, behind the native progress dialog. A foreground download
/// that receives no byte for <see cref="DownloadConst.SyncWaitTimeout"/> seconds gives up and closes the
/// dialog. Also holds the thresholds of the sub-package progress event. Main thread.
/// </summary>
public sealed class SubpackageAssistant
{
    /// <summary>Title of the foreground offer.</summary>
    public const string kOfferTitle = "提示";

    /// <summary>Message of the foreground offer; {0} is the background job's megabytes left.</summary>
    public const string kOfferMessage = "检测到缺省资源较多，是否先下载资源({0:N2}mb)？";

    public const string kOfferYes = "是";
    public const string kOfferNo = "否";

    /// <summary>The progress event of the telemetry.</summary>
    public const string kProgressEvent = "subpkg_progress";

    private const float BytesToMB = 1f / 1048576f;

    // Two hangs closer than this are one.
    private const float MergeGapSec = 0.1f;

    private readonly Subpackage _owner;
    private bool _inited;
    private readonly HashSet<string> _hangMask = new(StringComparer.Ordinal);
    private readonly List<TimeSpan> _hangSpans = new();
    private float _hugeHangAccTime;
    private bool _isInHang;
    private float _curHangBeginTime = -1f;
    private float _curHangEndTime = -1f;
    private FrameTask? _coDelaySpinnerAction;
    private bool _isHugeHangHandled;
    private bool _isSpinnerVisible;
    private bool _isForegroundSkipped;
    private bool _inForegroundDownloading;
    private bool _foregroundQueued;
    private float _lastSpinnerMB = -1f;
    private readonly List<float> _reportList = new();

    /// <summary>An assistant of <paramref name="owner"/>, whose waited sizes the spinner shows.</summary>
    public SubpackageAssistant(Subpackage owner)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>One finished hang: begin and end in real-time seconds since start-up.</summary>
    public readonly record struct TimeSpan(float begin, float end);

    /// <summary>A hang is active.</summary>
    public bool isInHang => _isInHang;

    /// <summary>The spinner is shown.</summary>
    public bool isSpinnerVisible => _isSpinnerVisible;

    /// <summary>The foreground offer has been made in this process.</summary>
    public bool isHugeHangHandled => _isHugeHangHandled;

    /// <summary>A foreground download runs.</summary>
    public bool inForegroundDownloading => _inForegroundDownloading;

    /// <summary>Sum of the hangs longer than three seconds so far.</summary>
    public float hugeHangAccTime => _hugeHangAccTime;

    /// <summary>The progress thresholds still to report, in MB.</summary>
    public IReadOnlyList<float> reportList => _reportList;

    private static float Now => Downloader.GetTimeStamp();

    /// <summary>The first call clears the hang record and the offer; later calls do nothing.</summary>
    public void Init()
    {
        if (_inited)
            return;
        _inited = true;
        _hangSpans.Clear();
        _hangMask.Clear();
        _isHugeHangHandled = false;
        _isSpinnerVisible = false;
    }

    /// <summary>No effect.</summary>
    public void Destroy()
    {
    }

    /// <summary>A blocking wait of kind <paramref name="key"/> begins (ignored during a foreground download).</summary>
    public void OnHangBegin(string key)
    {
        if (_inForegroundDownloading)
            return;
        _hangMask.Add(key);
        if (_isInHang)
            return;
        _isInHang = true;
        float now = Now;
        if (_curHangEndTime >= 0f && now - _curHangEndTime < MergeGapSec)
            return;
        if (_curHangBeginTime > 0f && _curHangEndTime >= _curHangBeginTime)
        {
            float length = _curHangEndTime - _curHangBeginTime;
            if (length > DownloadConst.kIgnoreHangTime)
            {
                _hangSpans.Add(new TimeSpan(_curHangBeginTime, _curHangEndTime));
                CheckHugeHang(length);
            }
        }
        _curHangBeginTime = now;
    }

    /// <summary>One pass of a blocking loop: shows the spinner when the game was frozen for more than 2.25 of the last 3 seconds.</summary>
    public void OnHangTick()
    {
        if (_inForegroundDownloading)
            return;
        if (GetHangSecDuringPastSec(DownloadConst.kDetectHangSec) / DownloadConst.kDetectHangSec > DownloadConst.kHandleHangThreshold)
            TryHandleHang();
        TryUpdateSpinnerText();
    }

    /// <summary>A blocking wait of kind <paramref name="key"/> ends; the hang ends with the last active kind.</summary>
    public void OnHangEnd(string key)
    {
        _hangMask.Remove(key);
        if (_hangMask.Count > 0)
            return;
        if (_isInHang && _curHangBeginTime > 0f)
            _curHangEndTime = Now;
        _isInHang = false;
    }

    /// <summary>
    /// Blocked seconds in the last <paramref name="seconds"/> (at most 3): the finished hangs inside the
    /// window plus the whole of the hang under way. Spans older than 3 seconds are dropped.
    /// </summary>
    public float GetHangSecDuringPastSec(float seconds)
    {
        float now = Now;
        float window = Math.Min(seconds, DownloadConst.kMaxRecordSec);
        float from = now - window;
        float sum = 0f;
        for (int i = 0; i < _hangSpans.Count; i++)
        {
            TimeSpan span = _hangSpans[i];
            if (span.end < from)
            {
                if (span.end < now - DownloadConst.kMaxRecordSec)
                    _hangSpans.RemoveAt(i--);
                continue;
            }
            sum += span.end - Math.Max(span.begin, from);
        }
        // The hang under way counts whole. The last finished one is recorded as a span only when the
        // next begins, so until then it counts by its own end, not by the time since it began.
        if (_curHangBeginTime > 0f)
        {
            if (_isInHang)
                sum += now - _curHangBeginTime;
            else if (_curHangEndTime >= _curHangBeginTime && _curHangEndTime > from)
                sum += _curHangEndTime - Math.Max(_curHangBeginTime, from);
        }
        return sum;
    }

    /// <summary>Seconds since the current (or last) hang began; 0 before any hang.</summary>
    public float GetCurrentDuration() => _curHangBeginTime > 0f ? Now - _curHangBeginTime : 0f;

    /// <summary>Shows the spinner when hidden and schedules hiding it half a second of game time later.</summary>
    public void TryHandleHang()
    {
        if (_isSpinnerVisible)
            return;
        DoSetSpinner(true);
        DoSetSpinnerDelay(false, 0.5f);
    }

    /// <summary>While the spinner is shown: its text follows the waited megabytes (when they changed by more than 0.005).</summary>
    public void TryUpdateSpinnerText()
    {
        if (!_isSpinnerVisible)
            return;
        float mb = (_owner.asyncWaitSize + _owner.syncWaitSize) * BytesToMB;
        if (Math.Abs(mb - _lastSpinnerMB) <= 0.005f)
            return;
        _lastSpinnerMB = mb;
        NativeUtils.SetSpinnerText(string.Format(CultureInfo.InvariantCulture, "{0}（{1:F2}MB）", DownloadServices.Patch.GetPatchText("subpkgSpinner", "Downloading"), mb));
    }

    /// <summary>Shows or hides the spinner at once.</summary>
    public void DoSetSpinner(bool visible)
    {
        NativeUtils.SetSpinnerVisible(visible);
        _isSpinnerVisible = visible;
    }

    /// <summary>Replaces the pending spinner change with one <paramref name="seconds"/> of game time from now (a task of the bootstrap).</summary>
    public void DoSetSpinnerDelay(bool visible, float seconds)
    {
        ClearSpinnerDelayAction();
        Steward? steward = Steward.Instance;
        if (steward == null || steward.IsDestroyed || steward.SceneObject is not { ActiveInHierarchy: true } || !steward.Enabled)
            return;
        _coDelaySpinnerAction = steward.StartTask(CoDelaySpinner(visible, seconds));
    }

    /// <summary>Cancels the pending spinner change.</summary>
    public void ClearSpinnerDelayAction()
    {
        if (_coDelaySpinnerAction == null)
            return;
        Steward.Instance?.StopTask(_coDelaySpinnerAction);
        _coDelaySpinnerAction = null;
    }

    /// <summary>Adds a long hang to the sum and makes the foreground offer once the sum passes ten seconds.</summary>
    public void CheckHugeHang(float seconds)
    {
        if (seconds <= DownloadConst.kHugeHangThreshold || _isHugeHangHandled)
            return;
        _hugeHangAccTime += seconds;
        if (_hugeHangAccTime > DownloadConst.kHandleHugeHangThreadhold)
            TryHandleHugeHang();
    }

    /// <summary>Offers the foreground download once per process, when enabled and the background job exists.</summary>
    public void TryHandleHugeHang()
    {
        DownloadJob? job = GameDownloadJob.nonNewbieJob;
        if (_isHugeHangHandled || !DownloadConst.EnableAutoForegroundDownload || job == null)
            return;
        _isHugeHangHandled = true;
        NativeUtils.ShowPromptBox(
            confirm => SyncContextHelper.Post(() => OnSelectDownloadAll(confirm)),
            kOfferTitle, string.Format(CultureInfo.InvariantCulture, kOfferMessage, job.sizeLeftMB), kOfferYes, kOfferNo);
    }

    /// <summary>The offer's answer: yes starts the foreground download.</summary>
    public void OnSelectDownloadAll(bool confirm)
    {
        if (confirm)
            DownloadForeground();
    }

    /// <summary>
    /// Downloads the background job to its end while the main thread blocks, behind the progress
    /// dialog. Nothing happens while one runs or when the job has no bytes left.
    /// </summary>
    public void DownloadForeground()
    {
        DownloadJob? job = GameDownloadJob.nonNewbieJob;
        if (_inForegroundDownloading || _foregroundQueued || job == null || job.sizeLeft <= 0)
            return;
        Downloader? downloader = DownloadJobManager.GetDownloader();
        if (downloader == null)
            return;
        _foregroundQueued = true;
        downloader.StartSimpleTask(CoUpdateProgress(job.sizeDoneWithoutProgress, job.sizeLeft));
    }

    /// <summary>The foreground download as a simple task of the downloader (see <see cref="DownloadForeground"/>).</summary>
    public System.Collections.IEnumerator CoUpdateProgress(long baseBytes, long leftBytes)
    {
        DownloadJob? job = GameDownloadJob.nonNewbieJob;
        if (job == null)
        {
            _foregroundQueued = false;
            yield break;
        }
        job.Start();
        float totalMB = leftBytes * BytesToMB;
        float doneMB = (job.sizeDone - baseBytes) * BytesToMB;
        float nextUpdate = 0f;
        float ratio = 0f;
        _isForegroundSkipped = false;
        _inForegroundDownloading = true;
        _foregroundQueued = false;
        var stall = new ByteProgressWatch(job.sizeDone, Now);
        yield return PollUntilDone.Instance;

        float gcMark = doneMB + DownloadConst.kTriggerGCMB;
        ShowProgress(ratio, doneMB, totalMB);
        DownloadConst.ConcurrentBackground = Math.Max(1, DownloadConst.ConcurrentForeground);
        while (!IsForegroundOver(job, ref stall))
        {
            float now = Now;
            if (now > nextUpdate)
            {
                nextUpdate = now + 0.5f;
                doneMB = (job.sizeDone - baseBytes) * BytesToMB;
                ratio = totalMB > 0f ? Math.Clamp(doneMB / totalMB, 0f, 1f) : 1f;
                ShowProgress(ratio, doneMB, totalMB);
                if (doneMB > gcMark)
                {
                    gcMark = doneMB + DownloadConst.kTriggerGCMB;
                    ResourceModule.Collect();
                }
            }
            DownloadJobManager.GetDownloader()?.Poll();
            yield return null;
        }
        NativeUtils.CloseSubpkgProgress();
        _inForegroundDownloading = false;
    }

    /// <summary>Ends a foreground download at its next step and closes the dialog.</summary>
    public void OnProgressSkip(bool _)
    {
        _isForegroundSkipped = true;
        NativeUtils.CloseSubpkgProgress();
    }

    /// <summary>
    /// The progress thresholds for <paramref name="totalMB"/>: 10, 50, every hundred below the total,
    /// total - 50, total - 10 and the total, each kept only when positive and above the one before.
    /// </summary>
    public void SetReportList(float totalMB)
    {
        _reportList.Clear();
        if (totalMB > 10f)
            AddToListEnsureAdd(_reportList, 10f);
        if (totalMB > 50f)
            AddToListEnsureAdd(_reportList, 50f);
        for (float step = 100f; step < totalMB; step += 100f)
            AddToListEnsureAdd(_reportList, step);
        AddToListEnsureAdd(_reportList, totalMB - 50f);
        AddToListEnsureAdd(_reportList, totalMB - 10f);
        AddToListEnsureAdd(_reportList, totalMB);
    }

    /// <summary>Appends <paramref name="value"/> when it is positive and greater than the last value of the list.</summary>
    public static void AddToListEnsureAdd(List<float> list, float value)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (value <= 0f || (list.Count > 0 && value <= list[^1]))
            return;
        list.Add(value);
    }

    /// <summary>Sends the progress event for the highest threshold reached, dropping the thresholds passed.</summary>
    public void TrySendProgressEvent(float totalMB, float doneMB)
    {
        if (_reportList.Count == 0)
            return;
        int highest = -1;
        for (int i = 0; i < _reportList.Count; i++)
        {
            if (_reportList[i] <= doneMB)
                highest = i;
        }
        if (highest > 0)
            _reportList.RemoveRange(0, highest);
        if (_reportList[0] > doneMB)
            return;
        DownloadMonitor.Instance.TrySendEvent(true, kProgressEvent, [
            _inForegroundDownloading ? "foreground" : "background",
            totalMB.ToString("F2", CultureInfo.InvariantCulture),
            doneMB.ToString("F2", CultureInfo.InvariantCulture),
        ]);
        _reportList.RemoveAt(0);
    }

    private bool IsForegroundOver(DownloadJob job, ref ByteProgressWatch stall)
    {
        if (job.sizeLeft <= 0 || _isForegroundSkipped)
            return true;
        if (!stall.IsStalled(job.sizeDone, Now, DownloadConst.SyncWaitTimeout))
            return false;
        EngineLog.Warning($"SUBPACKAGE: the foreground download of \"{job.name}\" received no byte for {DownloadConst.SyncWaitTimeout} s; it goes on in the background");
        return true;
    }

    private static void ShowProgress(float ratio, float doneMB, float totalMB) =>
        NativeUtils.ShowSubpkgProgress(ratio, string.Format(CultureInfo.InvariantCulture, "{0:N2}/{1:N2}MB", doneMB, totalMB));

    private System.Collections.IEnumerator CoDelaySpinner(bool visible, float seconds)
    {
        yield return new WaitSeconds(seconds);
        _coDelaySpinnerAction = null;
        DoSetSpinner(visible);
    }
}
