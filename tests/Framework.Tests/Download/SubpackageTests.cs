/*
 * Covers waiting for bundles that are listed for the patch folder but not yet on disk, through the
 * loaders and through Subpackage directly. A test first lists its files with PublishBundle, then
 * calls StartSubpackages, which builds the download records from that list, and only then loads or
 * waits. Synchronous waits block inside the call, while asynchronous ones are enumerators that the
 * test steps between frames. Most outcomes are read from the file's record, the server's request
 * log and the wait counters, which must be back at zero when a wait ends.
 */
using System.Security.Cryptography;
using Framework;
using Framework.Download;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Download;

public sealed class SubpackageTests : StewardTestBase, IClassFixture<PatchServerFixture>
{
    private readonly PatchServerFixture _fx;
    private readonly PatchInfo _list = new() { isValid = true };

    public SubpackageTests(PatchServerFixture fx)
    {
        _fx = fx;
        _fx.PrepareForTest();
        UseLooseScripts();
        StartGame();
        ResourceModule.SetAssetSource(AssetSource.Bundles);
    }

    // A bundle with one text asset, published on the server under its MD5 and listed for the patch folder.
    private string PublishBundle(string name, string text, bool onServer = true)
    {
        var writer = new BundleWriter(name);
        PackageFixture.Text(writer, "t.txt", text);
        // The offset comes from the bundle's name, so the MD5 has to be taken from these finished
        // bytes; the server stores them under it and the list checks against it.
        byte[] bytes = writer.ToArray(BundleOffset.For(name));
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (onServer)
        {
            string repo = Path.Combine(_fx.Server.Root, "files", "repo");
            Directory.CreateDirectory(repo);
            File.WriteAllBytes(Path.Combine(repo, md5), bytes);
        }
        _list.AddItem(name, new PatchInfoItem(md5, bytes.Length));
        return md5;
    }

    // The start-up sequence's steps 11 and 12 over the listed files.
    private void StartSubpackages(bool live = true)
    {
        PathUtils.InitSrc(_list);
        // Without this Init the manager has no mirror, so a listed file stays missing until the
        // test marks its record as done.
        if (live)
            DocDownloadManager.Instance.Init(true, [_fx.Server.FileBase + "repo/"]);
        DocDownloadManager.Instance.PrepareDownload(_list);
        GameDownloadJob.PrepareInstantJob();
        Subpackage.Instance.Init();
    }

    private int Requests(string md5)
    {
        // The log is complete only once the server is idle; counting earlier could miss a request.
        Assert.True(_fx.Server.WaitIdle(TransferWait.WallLimit));
        return _fx.Server.RequestLog.Count(r => r.Path.EndsWith(md5, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void APatchFolderBundleMissingOnDiskIsFetchedFromTheServerWhenLoaded(LoaderMode mode)
    {
        string md5 = PublishBundle("ui/late.k", "arrived");
        StartSubpackages();
        Assert.Same(Subpackage.Instance, ResourceServices.Subpackage);

        var loader = LoaderFactory.LoadAsset("ui/late.k", mode);
        // A synchronous load must be complete when LoadAsset returns, after blocking for the
        // transfer. An asynchronous one must still be open here and finish in later frames.
        Assert.Equal(mode == LoaderMode.Sync, loader.IsCompleted);
        Assert.True(TransferWait.RunUntil(Host, () => loader.IsCompleted));

        Assert.Equal("arrived", loader.Bundle!.LoadAsset<TextAsset>("t.txt")!.Text);
        Assert.Equal(1, Requests(md5));
        Assert.True(PathUtils.GetResFileInfo("ui/late.k").isDone);
        Assert.Equal(0, AssetBundleUtils.GetErrorBundleSinceStart());
        Assert.Equal(0, Subpackage.Instance.syncWaitSize + Subpackage.Instance.asyncWaitSize);
    }

    [Fact]
    public void OneMissingFileWantedByTwoJobsAndTwoWaitsIsRequestedOnceAndCountedOncePerJob()
    {
        string md5 = PublishBundle("ui/late.k", "arrived");
        StartSubpackages();
        ResFileInfo record = DocDownloadManager.Instance.GetFileInfo("ui/late.k")!;
        // Three parties want the same record: this background job, the asynchronous wait and the
        // synchronous wait. They must share one transfer.
        DownloadJob background = DocDownloadManager.Instance.CreateJob("_nonnewbie", 10);
        background.AddRequest(record);
        background.Start();
        var asyncWait = Subpackage.Instance.EnsureReadyAsync(record);
        // The first MoveNext starts the wait, and true means that it is still pending.
        Assert.True(asyncWait.MoveNext());
        Host.RunFrames(1);

        Subpackage.Instance.EnsureReadySync("ui/late.k");
        Assert.True(record.isDone);
        // The synchronous wait has finished the shared record, so the asynchronous one ends at its
        // next step without a transfer of its own.
        Assert.False(asyncWait.MoveNext());
        Assert.True(TransferWait.RunUntil(Host, () => background.isDone));

        Assert.Equal(1, Requests(md5));
        DownloadJob instant = GameDownloadJob.InstantJob!;
        // Both waits belong to the instant job, yet it counts the file and its size once. The
        // background job also counts them once, although it did not fetch the file alone.
        Assert.Equal((1, record.size), (instant.succCount, instant.sizeDoneWithoutProgress));
        Assert.Equal((1, record.size), (background.succCount, background.sizeDoneWithoutProgress));
    }

    public static TheoryData<float, bool> AsyncCases => new()
    {
        // seconds until the file arrives, whether a frame blocked
        { 3f, false },
        { 5f, true },
    };

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void AnAsynchronousWaitBlocksOnlyOnceItHasLastedLongerThanThreeAndAHalfSeconds(float arrival, bool blocks)
    {
        PublishBundle("ui/late.k", "arrived", onServer: false);
        // Nothing downloads: the file "arrives" when the clock reaches its time.
        StartSubpackages(live: false);
        ResFileInfo record = DocDownloadManager.Instance.GetFileInfo("ui/late.k")!;
        float start = Downloader.GetTimeStamp();
        // A blocking wait keeps the loop below from running, so the file must also be able to
        // arrive from the downloader's own working event. Without this handler the 5-second case
        // could not end its block with the file.
        Downloader.Instance!.OnWorking += _ =>
        {
            if (Downloader.GetTimeStamp() - start >= arrival)
                record.SetDone();
        };
        var wait = Subpackage.Instance.EnsureReadyAsync(record);
        (float At, float Length)? blocked = null;
        bool running = wait.MoveNext();
        while (running)
        {
            Host.RunFrames(1);
            if (Downloader.GetTimeStamp() - start >= arrival)
                record.SetDone();
            float before = Downloader.GetTimeStamp();
            running = wait.MoveNext();
            float length = Downloader.GetTimeStamp() - before;
            // MoveNext normally returns with the clock almost unmoved. A jump of more than 0.1
            // seconds inside one call means that it blocked there.
            if (length > 0.1f)
                blocked = (before - start, length);
        }

        Assert.Equal(blocks, blocked != null);
        if (blocked is { } b)
        {
            // The block may start only after 3.5 seconds and must end when the file arrives: one
            // that begins at 3.6 has to last about 1.4 seconds for the arrival at 5.
            Assert.InRange(b.At, 3.5f, 4.6f);
            Assert.InRange(b.At + b.Length, arrival, arrival + 0.1f);
        }
        Assert.Equal(0, Subpackage.Instance.asyncWaitSize);
        Assert.False(Subpackage.Instance.assistant.isInHang);
    }

    [Fact]
    public void AFileTheServerRefusesEndsTheSynchronousWaitWithAnErrorAtTheBound()
    {
        ExpectAnyLog();
        PublishBundle("ui/gone.k", "never", onServer: false);
        StartSubpackages();
        // The server has no such file, so this bound ends the wait. The assertion below allows up
        // to 10 seconds, because the wait may overshoot the bound but must not run on.
        DownloadConst.SyncWaitTimeout = 1.5f;

        float start = Downloader.GetTimeStamp();
        var error = Assert.Throws<IOException>(() => Subpackage.Instance.EnsureReadySync("ui/gone.k"));
        float waited = Downloader.GetTimeStamp() - start;

        Assert.Contains("ui/gone.k", error.Message);
        Assert.InRange(waited, 1.5f, 10f);
        Assert.Equal(0, Subpackage.Instance.syncWaitSize);
        Assert.False(Subpackage.Instance.assistant.isInHang);

        // Through a loader the same failure does not throw: the loader completes with a null
        // Bundle and a log message, and the count of broken bundles stays at 0.
        var loader = LoaderFactory.LoadAsset("ui/gone.k", LoaderMode.Sync);
        Assert.True(loader.IsCompleted);
        Assert.Null(loader.Bundle);
        Assert.Equal(0, AssetBundleUtils.GetErrorBundleSinceStart());
        Assert.Contains(Messages, m => m.Contains("\"ui/gone.k\" is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void NamesTheDocumentManagerDoesNotListAreNotWaitedFor()
    {
        PublishBundle("ui/late.k", "arrived", onServer: false);
        StartSubpackages(live: false);
        PathUtils.GetResFileInfo("ui/late.k").SetDone();

        // NeedDownload is false for two reasons that the out value tells apart: a finished file
        // still hands back its record, an unlisted name gives null. EnsureReadySync must return
        // for both, although nothing can be downloaded here.
        Assert.False(Subpackage.Instance.NeedDownload("ui/late.k", out ResFileInfo? done));
        Assert.NotNull(done);
        Assert.False(Subpackage.Instance.NeedDownload("ui/other.k", out ResFileInfo? none));
        Assert.Null(none);
        Subpackage.Instance.EnsureReadySync("ui/other.k");
        Subpackage.Instance.EnsureReadySync("ui/late.k");
    }

    [Fact]
    public void AWaitBeforeAnythingCanDownloadFailsAtOnce()
    {
        PublishBundle("ui/late.k", "arrived", onServer: false);
        StartSubpackages(live: false);
        // The file is listed and missing but no mirror was set up, so the wait has to end in an
        // exception that names the file.
        var error = Assert.Throws<IOException>(() => Subpackage.Instance.EnsureReadySync("ui/late.k"));
        Assert.Contains("ui/late.k", error.Message);
    }
}
