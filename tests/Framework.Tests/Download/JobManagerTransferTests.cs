/*
 * Runs whole downloads from DownloadJob through the manager and Downloader to a real loopback
 * patch server. Tests queue file records in jobs, start them and run host frames until a condition
 * holds, then compare job counters, files on disk and the server's request log. Stalls planted on
 * the server by MD5 hold a transfer at a known point, so that stopping, sharing, progress and
 * reset can be observed midway. The server is shared by the tests of the class, hence its clean-up
 * before each one.
 */
using Framework;
using Framework.Download;
using Framework.Resource;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Framework.Tests.Download;

public sealed class JobManagerTransferTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    private readonly PatchServerFixture _fx;
    private readonly DownloadJobManager _manager = new();

    public JobManagerTransferTests(PatchServerFixture fx)
    {
        _fx = fx;
        // Faults and log entries left by an earlier test would otherwise change this test's
        // transfers and request counts.
        _fx.PrepareForTest();
        UseLooseScripts();
        StartGame();
        _manager.Init(true, [_fx.Server.FileBase + "repo/"]);
    }

    private string Target(string name) => Path.Combine(PathUtils.GetDir(ProviderType.Patch), name);

    /// <summary>
    /// Knows the two published files: a name other than BigName gets the size and hash of the small
    /// one.
    /// </summary>
    private ResFileInfo Record(string name) =>
        new(name, Target(name), ProviderType.Patch, name == PatchServerFixture.BigName ? PatchServerFixture.BigSize : _fx.Small.Length, _fx.Md5(name), false);

    private bool RunUntil(Func<bool> done) => TransferWait.RunUntil(Host, done);

    private int RequestsFor(string name)
    {
        // Waits for open answers to end so that the count is settled before it is read.
        Assert.True(_fx.Server.WaitIdle(TransferWait.WallLimit));
        // Files are requested by their MD5, so targets with equal content are counted together.
        return _fx.Server.RequestLog.Count(r => r.Path.EndsWith(_fx.Md5(name), StringComparison.Ordinal));
    }

    /// <summary>
    /// All six records point at the same small content, so one hash counts their requests. One
    /// transfer stalls at byte 0 while five wait in the ready list; Stop must empty that list yet
    /// let the started file finish. Its timeout and retry make 2 requests, and the restart fetches
    /// the other five, giving 7.
    /// </summary>
    [Fact]
    public void StoppingAJobStopsItsFilesThatWereHandedOutButNotStarted()
    {
        ExpectAnyLog();
        string md5 = _fx.Md5(PatchServerFixture.SmallName);
        _fx.Server.Faults.Add(md5, Fault.Stall(0));
        DownloadJob job = _manager.CreateJob("_nonnewbie", 10);
        for (int i = 0; i < 6; i++)
            job.AddRequest(new ResFileInfo($"ui/s{i}.txt", Target($"ui/s{i}.txt"), ProviderType.Patch, _fx.Small.Length, md5, false));
        job.SetMaxConcurrent(1);
        job.Start();
        Downloader downloader = Downloader.Instance!;
        Assert.True(RunUntil(() => _fx.Server.InFlight == 1 && downloader.ReadyCount == 5));

        job.Stop();

        Assert.Equal(0, downloader.ReadyCount);
        // Moves past the no-progress limit, so the stalled transfer is given up and tried again;
        // the second request is answered normally.
        Clock.Advance(DownloadConst.NoProgressTimeout + 1);
        Assert.True(RunUntil(() => job.succCount == 1));
        Host.RunFrames(30);
        Assert.Equal(2, RequestsFor(PatchServerFixture.SmallName));
        // Five files are still queued, so the job is not done although nothing of it is running.
        Assert.False(job.isDone);

        job.Start();
        Assert.True(RunUntil(() => job.isDone));
        Assert.True(job.isSucc);
        Assert.Equal(7, RequestsFor(PatchServerFixture.SmallName));
    }

    /// <summary>
    /// The big file is asked for three times, twice by the same job, but must cross the network
    /// once. The instant job then counts 1 MiB, not 2, and the background job counts it along with
    /// the small file.
    /// </summary>
    [Fact]
    public void TwoJobsWantingOneFileShareOneTransferAndEachCountsItOnce()
    {
        ResFileInfo big = Record(PatchServerFixture.BigName);
        DownloadJob instant = _manager.CreateJob("_instant", 1);
        DownloadJob background = _manager.CreateJob("_nonnewbie", 10);
        background.AddRequest(big);
        background.AddRequest(Record(PatchServerFixture.SmallName));
        background.Start();
        // One frame gets the background job going before the second job asks for the same file.
        Host.RunFrames(1);
        instant.AddRequest(big);
        instant.AddRequest(big);
        instant.Start();

        Assert.True(RunUntil(() => background.isDone && instant.isDone));

        Assert.True(instant.isSucc && background.isSucc);
        Assert.Equal(1, RequestsFor(PatchServerFixture.BigName));
        Assert.Equal(PatchServerFixture.BigSize, instant.sizeDoneWithoutProgress);
        Assert.Equal(PatchServerFixture.BigSize + _fx.Small.Length, background.sizeDoneWithoutProgress);
        Assert.Equal(1f, background.progress);
        Assert.True(big.isDone);
        Assert.Equal(_fx.Big, File.ReadAllBytes(big.fullPath));
        Assert.Empty(_manager.registeredJobs);
    }

    [Fact]
    public void TheInFlightBytesReachTheJobOncePerPollBelowTheWholeSize()
    {
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(400_000));
        _manager.Init(true, [_fx.Server.FileBase + "repo/"]);
        DownloadJob job = _manager.CreateJob("j", 10);
        var reports = new List<long>();
        job.SetWorkingCallback(reports.Add);
        job.AddRequest(Record(PatchServerFixture.BigName));
        job.Start();
        Assert.True(RunUntil(() => job.sizeDoneInProgress > 0));

        // Drops the reports made while waiting; 20 ms is past the poll interval, so the single
        // Poll that follows accounts for the one report expected.
        reports.Clear();
        Clock.Advance(0.02);
        Downloader.Instance!.Poll();

        Assert.Single(reports);
        // Bytes in flight are held to 99% of the file, here at most 1038090 of 1048576, so that a
        // running file never looks complete.
        Assert.InRange(reports[0], 1, (long)(PatchServerFixture.BigSize * 0.99));
        Assert.Equal(reports[0], job.sizeDone);
        _manager.Dispose();
        // Disposing the manager takes back the progress of the unfinished transfer.
        Assert.Equal(0, job.sizeDoneInProgress);
    }

    // A script's working callback runs at every poll: when it fails, the download goes on and the failure
    // is logged once; a script calling the job's report itself catches the error it raised.
    [Fact]
    public void AFailingScriptCallbackNeitherStopsTheDownloadNorFloodsTheLog()
    {
        ExpectLog("DownloadJob 'j': the working callback failed: progress broke");
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(200_000));
        _manager.Init(true, [_fx.Server.FileBase + "repo/"]);
        DownloadJob job = _manager.CreateJob("j", 10);
        Brisle.LuaState lua = global::Framework.Lua.LuaModule.Instance.MainState!;
        lua.PushObject(job);
        lua.SetGlobal("job");
        // The error is a table, not a string: its __tostring supplies the logged text, and its
        // identity can be checked later.
        lua.DoString("broken = setmetatable({}, { __tostring = function() return 'progress broke' end })" +
            " job:SetWorkingCallback(function() error(broken) end)");
        job.AddRequest(Record(PatchServerFixture.BigName));
        job.Start();

        Assert.True(RunUntil(() => job.isDone));

        Assert.True(job.isSucc);
        // The callback is due at every poll of a stalled transfer, yet one log entry is allowed.
        Assert.Single(Log, e => e.Message.Contains("the working callback failed", StringComparison.Ordinal));
        // rawequal skips metamethods, so it shows that pcall receives the very table that was
        // raised, not a copy or its text.
        Assert.Equal(true, lua.DoString("local ok, e = pcall(job.OnWorking, job, 5) return rawequal(e, broken)")[0]);
    }

    [Fact]
    public void AResetAbortsTheTransferDeletesItsSideFileAndTellsNoJob()
    {
        _fx.Server.Faults.Add(_fx.Md5(PatchServerFixture.BigName), Fault.Stall(300_000));
        ResFileInfo big = Record(PatchServerFixture.BigName);
        DownloadJob job = _manager.CreateJob("j", 10);
        job.AddRequest(big);
        job.Start();
        string side = big.fullPath + ".temp";
        // The reset has to hit a transfer that has already written bytes, or there would be no
        // side file to delete.
        Assert.True(RunUntil(() => File.Exists(side) && new FileInfo(side).Length > 0));

        Steward.Instance!.OnGameReset();

        Assert.False(_manager.isLive);
        Assert.Equal(0, _manager.inFlightCount);
        Assert.False(File.Exists(side), "the aborted transfer left its side file");
        // Gives a late result of the aborted transfer time to arrive; neither counter may move,
        // and the file must be back in the queue.
        Host.RunFrames(30);
        Assert.Equal(0, job.failedCount);
        Assert.Equal(0, job.succCount);
        Assert.Equal(1, job.queuedCount);
        Assert.False(File.Exists(big.fullPath));

        // The next start takes the file up again from the job's queue.
        _manager.Init(true, [_fx.Server.FileBase + "repo/"]);
        job.Start();
        Assert.True(RunUntil(() => job.isDone));
        Assert.True(job.isSucc);
        Assert.Equal(_fx.Big, File.ReadAllBytes(big.fullPath));
    }

    /// <summary>
    /// The record's name is the MD5, the path under repo/ where the server keeps the content, while
    /// the target path has a different name. The misc manager therefore requests the name as given
    /// and saves to the record's own path.
    /// </summary>
    [Fact]
    public void AMiscManagerFetchesTheRelativeNameUnderEachBase()
    {
        string md5 = _fx.Md5(PatchServerFixture.SmallName);
        var misc = new MiscDownloadManager([_fx.Server.FileBase + "repo/"]);
        var record = new ResFileInfo(md5, Target("list_copy"), ProviderType.Patch, _fx.Small.Length, md5, false);
        misc.job.AddRequest(record);
        misc.job.Restart();

        Assert.True(RunUntil(() => misc.job.isDone));
        misc.Dispose();

        Assert.True(misc.job.isSucc);
        Assert.Equal("Misc", misc.job.name);
        Assert.Equal(_fx.Small, File.ReadAllBytes(Target("list_copy")));
    }
}
