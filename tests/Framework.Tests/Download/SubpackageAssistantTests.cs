/*
 * Checks how the subpackage assistant measures hangs and what it does about them: the spinner, the
 * offer to download in the foreground, and the foreground download itself. The constructor puts a
 * RecordingNative in place of the bridge before it initialises the assistant, so the tests read
 * the visible effects from there. Hangs are played by moving the test clock between OnHangBegin,
 * OnHangTick and OnHangEnd, without real waiting. The foreground tests first publish files on the
 * loopback server and start a background job through StartBackground.
 */
using Framework.Download;
using Framework.Patch;
using Framework.Plugin;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Download;

public sealed class SubpackageAssistantTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    private readonly PatchServerFixture _fx;
    private readonly RecordingNative _native = new();
    private readonly SubpackageAssistant _assistant;

    public SubpackageAssistantTests(PatchServerFixture fx)
    {
        _fx = fx;
        _fx.PrepareForTest();
        UseLooseScripts();
        StartGame();
        AndroidHelper.Bridge = _native;
        _assistant = Subpackage.Instance.assistant;
        _assistant.Init();
        // Puts ten game seconds between start-up and a test's first hang, more than the
        // three-second window the tests query.
        Clock.Advance(10);
    }

    private void Hang(double seconds, double tickEvery = 0.05)
    {
        _assistant.OnHangBegin(Subpackage.kKeySyncHang);
        // The last step is cut so that the hang lasts exactly the given seconds, and the 1e-9
        // keeps rounding in the summed steps from adding another tick. Hang(3.5, tickEvery: 0.5)
        // makes seven ticks.
        for (double t = 0; t < seconds - 1e-9; t += tickEvery)
        {
            Clock.Advance(Math.Min(tickEvery, seconds - t));
            _assistant.OnHangTick();
        }
        _assistant.OnHangEnd(Subpackage.kKeySyncHang);
    }

    /// <summary>
    /// With a gap of 0.05 the two hangs merge and the gap counts too: 0.5 + 0.05 + 0.5 = 1.05. With
    /// a gap of 0.2 the second hang starts from zero and counts 0.5, while the window adds both to
    /// 1.0 without the gap. The value of spans is 0 for the merged case and 1 for the separate one.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0, 1.05)]
    [InlineData(0.2, 1, 0.5)]
    public void HangsCloserThanATenthOfASecondAreOne(double gap, int spans, double secondHangCounts)
    {
        Hang(0.5);
        Clock.Advance(gap);
        _assistant.OnHangBegin(Subpackage.kKeyAsyncHang);
        Clock.Advance(0.5);

        Assert.Equal(secondHangCounts, _assistant.GetCurrentDuration(), 3);
        Assert.Equal(spans == 0 ? 1.05 : 1.0, _assistant.GetHangSecDuringPastSec(3), 3);
        _assistant.OnHangEnd(Subpackage.kKeyAsyncHang);
    }

    [Fact]
    public void AFinishedHangCountsItsOwnLengthInTheWindowNotTheTimeSinceItBegan()
    {
        Hang(0.5);
        // The hang now lies between 2.5 and 2 seconds back, wholly inside the window. After 0.75
        // more it lies between 3.25 and 2.75 back, so only 0.25 of it counts, and one second later
        // none does.
        Clock.Advance(2);
        Assert.Equal(0.5, _assistant.GetHangSecDuringPastSec(3), 3);
        Clock.Advance(0.75);
        Assert.Equal(0.25, _assistant.GetHangSecDuringPastSec(3), 3);
        Clock.Advance(1);
        Assert.Equal(0, _assistant.GetHangSecDuringPastSec(3), 3);
    }

    [Theory]
    [InlineData(2.5, true)]
    [InlineData(2.0, false)]
    public void TheSpinnerShowsOnceTheGameWasFrozenForMoreThanTwoAndAQuarterSeconds(double seconds, bool shown)
    {
        double shownAt = -1;
        _assistant.OnHangBegin(Subpackage.kKeySyncHang);
        for (double t = 0.05; t <= seconds + 1e-9; t += 0.05)
        {
            // Ticks come every 0.05 seconds, so the first one past the limit of 2.25 is at 2.30,
            // the time asserted below.
            Clock.Advance(0.05);
            _assistant.OnHangTick();
            if (shownAt < 0 && _native.SpinnerVisible)
                shownAt = t;
        }
        _assistant.OnHangEnd(Subpackage.kKeySyncHang);

        // Read after OnHangEnd on purpose: the end of the hang does not hide the spinner at once.
        Assert.Equal(shown, _assistant.isSpinnerVisible);
        if (shown)
            Assert.Equal(2.3, shownAt, 3);
        else
            Assert.Equal(-1, shownAt);
    }

    [Fact]
    public void TheSpinnerGoesAboutHalfASecondAfterTheFreeze()
    {
        Hang(2.5);
        Assert.True(_native.SpinnerVisible);
        Assert.Contains(_native.Calls, c => c.StartsWith("spinner Downloading（", StringComparison.Ordinal));
        // Hiding needs frames after the hang, and 40 of them must be enough.
        Host.RunFrames(40);
        Assert.False(_native.SpinnerVisible);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void FourLongFreezesOfferTheForegroundDownloadOnlyWhenItIsEnabled(bool enabled, int offers)
    {
        DownloadConst.EnableAutoForegroundDownload = enabled;
        GameDownloadJob.PreparePatchJobs(new PatchVersion(), null, null);
        // Three hangs of 3.5 seconds, one second apart, must not open a box yet. The box has to
        // come from the OnHangBegin of the fourth, before that hang has lasted any time.
        for (int i = 0; i < 3; i++)
        {
            Hang(3.5, tickEvery: 0.5);
            Clock.Advance(1);
        }
        Assert.Empty(_native.Boxes);
        _assistant.OnHangBegin(Subpackage.kKeySyncHang);

        Assert.Equal(offers, _native.Boxes.Count);
        if (offers > 0)
            Assert.Equal((SubpackageAssistant.kOfferTitle, "检测到缺省资源较多，是否先下载资源(0.00mb)？"), _native.Boxes[0]);
        _assistant.OnHangEnd(Subpackage.kKeySyncHang);
        Clock.Advance(1);
        // More long hangs after the offer must not ask a second time, so the number of boxes stays
        // as it was.
        Hang(3.5, tickEvery: 0.5);
        Clock.Advance(1);
        _assistant.OnHangBegin(Subpackage.kKeySyncHang);
        Assert.Equal(offers, _native.Boxes.Count);
        Assert.Equal(enabled, _assistant.isHugeHangHandled);
    }

    /// <summary>
    /// The expected steps are 10, 50 and then the hundreds below the total, followed by total - 10
    /// and the total. For 120 this gives 10, 50, 100, 110, 120; for 5 the value -5 is dropped and
    /// only 5 remains.
    /// </summary>
    public static TheoryData<float, float[]> ReportCases => new()
    {
        { 25f, [10f, 15f, 25f] },
        { 120f, [10f, 50f, 100f, 110f, 120f] },
        { 5f, [5f] },
        { 350f, [10f, 50f, 100f, 200f, 300f, 340f, 350f] },
    };

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void ProgressThresholdsArePositiveAndRising(float total, float[] expected)
    {
        _assistant.SetReportList(total);
        Assert.Equal(expected, _assistant.reportList);
    }

    [Fact]
    public void ABackgroundJobWithNothingLeftIsNotDownloadedInTheForeground()
    {
        GameDownloadJob.PreparePatchJobs(new PatchVersion(), null, null);
        _assistant.DownloadForeground();
        Host.RunFrames(2);
        Assert.Empty(_native.ProgressTexts);
        Assert.False(_assistant.inForegroundDownloading);
    }

    [Fact]
    public void TheForegroundDownloadBlocksUntilTheBackgroundJobIsDoneAndShowsItsProgress()
    {
        var list = PublishFiles(20, 50_000);
        StartBackground(list);
        DownloadJob job = GameDownloadJob.nonNewbieJob!;
        Assert.Equal(20, job.totalCount);

        DownloadConst.ConcurrentForeground = 0;
        _assistant.DownloadForeground();
        // The second call must not start another download: the dialog is closed just once at the
        // end.
        _assistant.DownloadForeground();
        // The task's first step runs in one poll; the next poll runs the rest to its end.
        Host.RunFrames(1);
        Assert.True(_assistant.inForegroundDownloading);
        // Transfers end between frames on network threads, but the job counts them only in a poll: one frame,
        // blocked until the job is done, must take it from nothing counted to all of it.
        Assert.Equal(0, job.succCount);
        Host.RunFrames(1);

        Assert.True(job.isSucc, $"{job.succCount} of 20 arrived");
        Assert.False(_assistant.inForegroundDownloading);
        // 20 files of 50,000 bytes are 1,000,000 bytes, and divided by 1,048,576 that is 0.95 MB.
        Assert.Equal("0.00/0.95MB", _native.ProgressTexts[0]);
        Assert.All(_native.ProgressTexts, t => Assert.EndsWith("/0.95MB", t));
        Assert.Equal(1, _native.ProgressClosed);
        Assert.Equal(1, DownloadConst.ConcurrentBackground);
        Assert.All(list.fileList, name => Assert.True(File.Exists(PathUtils.GetResFileInfo(name).fullPath)));
    }

    [Fact]
    public void AForegroundDownloadThatReceivesNothingGivesUpAtTheBoundAndClosesItsDialog()
    {
        ExpectAnyLog();
        var list = PublishFiles(1, 1000, onServer: false);
        // The file is listed but absent from the server, so no byte can arrive and only
        // SyncWaitTimeout, one second here, can end the blocking frame. The job itself stays
        // unfinished.
        StartBackground(list);
        DownloadConst.SyncWaitTimeout = 1f;

        _assistant.DownloadForeground();
        Host.RunFrames(2);

        Assert.False(_assistant.inForegroundDownloading);
        Assert.Equal(1, _native.ProgressClosed);
        Assert.False(GameDownloadJob.nonNewbieJob!.isDone);
        Assert.Contains(Messages, m => m.Contains("received no byte", StringComparison.Ordinal));
    }

    private PatchInfo PublishFiles(int count, int size, bool onServer = true)
    {
        var list = new PatchInfo { isValid = true };
        string repo = Path.Combine(_fx.Server.Root, "files", "repo");
        Directory.CreateDirectory(repo);
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            // Seeding with the index gives each file its own bytes, the same on each run. The MD5
            // of those bytes is both the name on the server and the listed checksum.
            new Random(i).NextBytes(bytes);
            string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            if (onServer)
                File.WriteAllBytes(Path.Combine(repo, md5), bytes);
            list.AddItem("bg/f" + i + ".k", new PatchInfoItem(md5, size));
        }
        return list;
    }

    /// <summary>
    /// Takes the list through the source table, the patcher and the download manager before the
    /// jobs are made from it. Callers rely on nonNewbieJob then holding the listed files, with a
    /// totalCount of 20 for 20 files.
    /// </summary>
    private void StartBackground(PatchInfo list)
    {
        PathUtils.InitSrc(list);
        Patcher.SetPatchConfig(true);
        Patcher.svrPatchInfo = list;
        DocDownloadManager.Instance.Init(true, [_fx.Server.FileBase + "repo/"]);
        DocDownloadManager.Instance.PrepareDownload(list);
        GameDownloadJob.PrepareInstantJob();
        Subpackage.Instance.Init();
        DownloadConst.OnlyNewbieRes = true;
        GameDownloadJob.PreparePatchJobs(new PatchVersion { newbieSize = 0 }, null, null);
    }
}
