/*
 * Checks how download jobs queue files, share transfer slots and divide a patch list. The first
 * tests drive DownloadJob and DownloadJobManager by hand: add requests, start the job, then pop or
 * feed files and report success or failure. No transfer runs in them, so the counters depend only
 * on those calls. The later tests fill the static patch state through PreparePatchFolder, let
 * GameDownloadJob build its jobs from it, and compare the file names in each job.
 */
using Framework;
using Framework.Download;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Download;

public sealed class DownloadJobTests : StewardTestBase
{
    private const long MiB = 1048576;

    public DownloadJobTests()
    {
        UseLooseScripts();
        StartGame();
    }

    /// <summary>
    /// The hash is derived from the name, so two calls with the same name and size describe the
    /// same file through different objects. The duplicate test relies on this.
    /// </summary>
    private static ResFileInfo File(string name, long size = 10, bool done = false) =>
        new(name, "/nowhere/" + name, ProviderType.Patch, size, TestLists.Md5(name), done);

    /// <summary>
    /// A smaller number is fed earlier, so C1 goes ahead of A10 even when started last. Starting a
    /// job again neither adds it twice nor moves it: A10 B10 A10 stays A B.
    /// </summary>
    public static TheoryData<string, string> RegisterCases => new()
    {
        // jobs started in order (name + priority), feed order
        { "A10 B10", "A B" },
        { "A10 B10 C1", "C A B" },
        { "A10 B10 A10", "A B" },
        { "A10 C1 B5", "C B A" },
        { "C1 A10 C1 B10", "C A B" },
    };

    [Theory]
    [MemberData(nameof(RegisterCases))]
    public void JobsAreFedByPriorityAndEqualPrioritiesInTheOrderStarted(string started, string order)
    {
        var manager = new DownloadJobManager();
        foreach (string token in started.Split(' '))
        {
            string name = token[..1];
            // A repeated name must reuse its job here, because CreateJob would replace it and the
            // case would no longer test a second Start.
            var job = manager.GetJobByName(name) ?? manager.CreateJob(name, int.Parse(token[1..]));
            job.Start();
        }
        Assert.Equal(order, string.Join(" ", manager.registeredJobs.Select(j => j.name)));
        Assert.All(manager.registeredJobs, j => Assert.True(manager.IsJobRegistered(j)));
    }

    [Fact]
    public void PopSkipsDoneFilesAndCountsThemAsSuccessesWithoutATransfer()
    {
        var job = new DownloadJob("j", 10, null);
        ResFileInfo a = File("a", 100), b = File("b", 20), c = File("c", 3);
        job.AddRequest(a);
        job.AddRequest(b);
        job.AddRequest(c);
        // The files are marked done after they were queued, so it is the pop that has to notice.
        // It passes over both, adds 100 + 20 to the finished size and returns c.
        a.SetDone();
        b.SetDone();

        Assert.Same(c, job.PopToDownload());
        Assert.Equal(2, job.succCount);
        Assert.Equal(120, job.sizeDoneWithoutProgress);
        // The popped file still counts as left until its success or failure is reported, so the
        // job is not done although its queue is empty.
        Assert.Equal(1, job.leftCount);
        Assert.False(job.isDone);
        Assert.Null(job.PopToDownload());
    }

    [Fact]
    public void AFileRequestedTwiceIsQueuedOnceAndCountedOnce()
    {
        var job = new DownloadJob("j", 10, null);
        ResFileInfo a = File("a", 100);
        job.AddRequest(a);
        job.AddRequest(a);
        // A different object for the same file: duplicates are recognised by what they describe
        // and not by reference.
        job.AddRequest(File("a", 100));

        Assert.Equal(1, job.queuedCount);
        Assert.Equal(100, job.sizeTotal);
        Assert.Same(a, job.PopToDownload());
        Assert.Null(job.PopToDownload());
        job.OnSucc(a);
        // A second success report for the same file must not add its 100 bytes again.
        job.OnSucc(a);
        Assert.Equal(100, job.sizeDoneWithoutProgress);
        Assert.Equal(1f, job.progress);
        Assert.True(job.isSucc);
    }

    [Fact]
    public void AFailedFileWaitsForRecoveryUnlessTheJobRecoversByItself()
    {
        var plain = new DownloadJob("p", 10, null);
        var auto = new DownloadJob("a", 10, null);
        auto.SetAutoRecover(true);
        ResFileInfo a = File("a");
        foreach (DownloadJob job in new[] { plain, auto })
        {
            job.AddRequest(a);
            Assert.Same(a, job.PopToDownload());
            job.OnFail(a);
        }

        // Done means that nothing is left to try, not that all went well: the plain job ends with
        // one failure, while the recovering job has put its file back in the queue.
        Assert.True(plain.isDone);
        Assert.False(plain.isSucc);
        Assert.Equal(1, plain.failedCount);
        Assert.False(auto.isDone);
        Assert.Equal(1, auto.queuedCount);

        plain.RecoverFailed();
        Assert.Equal(0, plain.failedCount);
        Assert.Same(a, plain.PopToDownload());
    }

    [Fact]
    public void EmptyCollectionsAreCompleteAndTheirCheckNeverReports()
    {
        var collection = new DownloadCollection();
        // With nothing to fetch, progress is 1 and not the result of dividing zero by zero.
        Assert.Equal(1f, collection.progress);
        Assert.Equal(1f, new DownloadJob("j", 1, null).progress);
        int calls = 0;
        var check = collection.CheckSameFiles(DownloadCheckMethod.MD5, true, (_, _) => calls++, null);
        // The check is an enumerator that does its work in MoveNext. With no files it ends on the
        // first step, without calling the callback.
        Assert.False(check.MoveNext());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ManagersShareTheFreeSlotsAndAFileInFlightIsNotHandedOutAgain()
    {
        var first = new DownloadJobManager();
        var second = new DownloadJobManager();
        first.Init(true, ["http://127.0.0.1:9/"]);
        second.Init(true, ["http://127.0.0.1:9/"]);
        ResFileInfo shared = File("shared");
        DownloadJob a = first.CreateJob("a", 1), b = first.CreateJob("b", 10), c = second.CreateJob("c", 10);
        a.AddRequest(shared);
        b.AddRequest(shared);
        b.AddRequest(File("b1"));
        c.AddRequest(File("c1"));
        c.AddRequest(File("c2"));
        a.Start();
        b.Start();
        c.Start();

        var feed = new List<DownloadItem>();
        // The limit of 3 counts what is already in the list. The first manager adds shared and b1,
        // which leaves the second one slot, so c2 has to wait.
        first.OnFeedToDownloader(feed, 3);
        second.OnFeedToDownloader(feed, 3);

        Assert.Equal(["shared", "b1", "c1"], feed.Select(i => i.name));
        // A manager initialised with true puts the file's hash in the address; the next test
        // passes false and gets the name.
        Assert.Equal(TestLists.Md5("shared"), feed[0].urlDetail);
        Assert.True(first.IsSourceOf(shared, a));
        // Job b is recorded as a second source of the file that job a already has in flight. The
        // file is transferred once, and the manager still knows both jobs that asked for it.
        Assert.True(first.IsSourceOf(shared, b));
        Assert.Equal(2, first.inFlightCount);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void ANameTheJobHasInFlightIsNotQueuedAgain()
    {
        var manager = new DownloadJobManager();
        manager.Init(false, ["http://127.0.0.1:9/"]);
        DownloadJob job = manager.CreateJob("j", 1);
        ResFileInfo a = File("a");
        job.AddRequest(a);
        job.Start();
        var feed = new List<DownloadItem>();
        manager.OnFeedToDownloader(feed, 5);
        job.AddRequest(a);

        Assert.Equal(0, job.queuedCount);
        Assert.Single(feed);
        Assert.Equal("a", feed[0].urlDetail);
        manager.Dispose();
    }

    [Fact]
    public void InitTwiceRegistersTheResetOnce()
    {
        // An event without subscribers is null, hence the fallback to 0. Only the difference is
        // checked, since starting the game may have added handlers.
        int before = Steward.Instance!.gameResetDelegate?.GetInvocationList().Length ?? 0;
        var manager = new DownloadJobManager();
        manager.Init(false, ["http://a/"]);
        manager.Init(false, ["http://a/"]);
        Assert.Equal(before + 1, Steward.Instance.gameResetDelegate!.GetInvocationList().Length);
        manager.Dispose();
    }

    [Fact]
    public void CreatingAJobReplacesTheJobOfThatName()
    {
        var manager = new DownloadJobManager();
        DownloadJob old = manager.CreateJob("j", 10);
        old.Start();
        // The old job was started, so replacing it must also take it out of the feed order and not
        // just out of the lookup by name.
        DownloadJob fresh = manager.CreateJob("j", 10);
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, manager.GetJobByName("j"));
        Assert.False(manager.IsJobRegistered(old));
        manager.DisposeJob("none");
        manager.DisposeJob("j");
        Assert.Null(manager.GetJobByName("j"));
    }

    /// <summary>
    /// The list is cut at the first file that would take the running total over the limit, and
    /// everything after it goes to the background job, even if small. Packaged and finished files
    /// count towards the total but join neither job. In the second row 20 + 20 + 5 = 45 fits, 10
    /// more makes 55, so f3 and f4 go to the background. The row with 4096 MiB reaches 2^32 bytes,
    /// more than a 32-bit number holds. With OnlyNewbieRes off there is no cut.
    /// </summary>
    public static TheoryData<int, bool, string, string> NewbieCases => new()
    {
        // newbie size MiB, OnlyNewbieRes, sizes of the list entries in MiB ("p" = in the package, "d" = done), "_patch" | "_nonnewbie"
        { 50, true, "10 10 10 10 10 10 10", "f0 f1 f2 f3 f4|f5 f6" },
        { 50, true, "20p 20 5 10 1", "f1 f2|f3 f4" },
        { 50, true, "10 10d 30 1", "f0 f2|f3" },
        { 4096, true, "1024 1024 1024 1024 1", "f0 f1 f2 f3|f4" },
        { 50, false, "10 10 10 10 10 10 10", "f0 f1 f2 f3 f4 f5 f6|" },
        { 0, true, "1 1", "|f0 f1" },
    };

    [Theory]
    [MemberData(nameof(NewbieCases))]
    public void TheNewbieLimitSplitsTheListBetweenThePatchAndTheBackgroundJob(int newbieMB, bool onlyNewbie, string sizes, string expected)
    {
        PreparePatchFolder(sizes.Split(' '));
        DownloadConst.OnlyNewbieRes = onlyNewbie;

        GameDownloadJob.PreparePatchJobs(new PatchVersion { newbieSize = newbieMB }, "prepatch/", null);

        Assert.Equal(expected, Names(GameDownloadJob.patchJob!) + "|" + Names(GameDownloadJob.nonNewbieJob!));
        Assert.True(GameDownloadJob.nonNewbieJob!.isAutoRecover);
        Assert.False(GameDownloadJob.patchJob!.isAutoRecover);
    }

    [Fact]
    public void LazyFilesAreLeftOutAndPrepatchFilesGetTheirOwnJob()
    {
        // The pattern passed below matches ui/b.k.de, so that file is in no list. The prepatch
        // file is in two: its own job and the patch job.
        PreparePatchFolder(["1", "1", "1", "1"], ["prepatch/a.k", "ui/b.k", "ui/b.k.de", "ui/c.k"]);

        GameDownloadJob.PreparePatchJobs(new PatchVersion { newbieSize = 100 }, "prepatch/", @"\.k\.(de|fr)$");

        Assert.Equal("prepatch/a.k", Names(GameDownloadJob.prePatchJob!));
        Assert.Equal("prepatch/a.k ui/b.k ui/c.k", Names(GameDownloadJob.patchJob!));
        GameDownloadJob.DisposePatchJobs();
        Assert.Null(GameDownloadJob.patchJob);
        Assert.Null(DocDownloadManager.Instance.GetJobByName("_patch"));
        // Disposing the patch jobs leaves the background job registered.
        Assert.NotNull(DocDownloadManager.Instance.GetJobByName("_nonnewbie"));
    }

    [Fact]
    public void SizesThatWouldWrapPastTheLargestNumberAreAnErrorNotATotalOfNothing()
    {
        var collection = new DownloadCollection();
        collection.AddRequest(File("a", long.MaxValue));

        // Unchecked, the two sizes would add up to -2. The refused request must change nothing:
        // the total, the count and the lookup by name stay as they were.
        var ex = Assert.Throws<OverflowException>(() => collection.AddRequest(File("b", long.MaxValue)));

        Assert.Contains("\"b\"", ex.Message);
        Assert.Equal(long.MaxValue, collection.sizeTotal);
        Assert.Equal(1, collection.totalCount);
        Assert.Null(collection.GetFileInfo("b"));
        Assert.Equal(long.MaxValue, collection.sizeLeft);
    }

    [Fact]
    public void TheServerListsOwnControlFilesNeverBecomeDownloads()
    {
        // The list names patch_version beside an ordinary file, and only the ordinary one may
        // reach the collection.
        PreparePatchFolder(["1", "1"], ["patch_version", "ui/a.k"]);
        Assert.Equal("ui/a.k", Names(DocDownloadManager.Instance.docCollection));
    }

    // Files named f0.. (or the given names) with the sizes in MiB; "p" puts the file in the package, "d" marks it done.
    private static void PreparePatchFolder(string[] sizes, string[]? names = null)
    {
        var full = new PatchInfo();
        var app = new PatchInfo();
        var done = new List<string>();
        for (int i = 0; i < sizes.Length; i++)
        {
            string name = names?[i] ?? "f" + i;
            string size = sizes[i].TrimEnd('p', 'd');
            var item = new PatchInfoItem(TestLists.Md5(name), long.Parse(size) * MiB);
            full.AddItem(name, item);
            if (sizes[i].EndsWith('p'))
                app.AddItem(name, item);
            if (sizes[i].EndsWith('d'))
                done.Add(name);
        }
        full.isValid = true;
        app.isValid = true;
        PathUtils.InitWithPatchInfo(ProviderType.App, app);
        PathUtils.InitSrc(full);
        // Files can be looked up by name once the lists have been handed to PathUtils. The marks
        // are set before PrepareDownload, so the collection is built with the finished files
        // already known.
        foreach (string name in done)
            PathUtils.GetResFileInfo(name).SetDone();
        Patcher.SetPatchConfig(true);
        Patcher.svrPatchInfo = full;
        DocDownloadManager.Instance.PrepareDownload(full);
    }

    private static string Names(DownloadCollection collection) => string.Join(" ", collection.files.Select(f => f.file));
}
