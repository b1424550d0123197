/*
 * Checks how AssetParser instances share one open bundle through the static bundleCache, keyed by
 * bundle name. Constructing a parser finds the file and takes a reference, Load opens the bundle,
 * and Dispose gives the reference back, the last one normally unloading it. The tests cover mixed
 * sync and async holders, immune bundles, entries re-pointed to a patch copy, failed opens,
 * reloads, on-demand downloads and abandoned opens. A small package with a text and a font bundle
 * is built for each test.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;

namespace Gorsel.Framework.Tests.Resource;

public sealed class BundleCacheTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;

    public BundleCacheTests()
    {
        _package = new PackageFixture(_scope);
        // The text names its origin, so a test can tell this copy from one later placed in the
        // patch folder.
        _package.AddBundle("ui/c.k", w => PackageFixture.Text(w, "c.txt", "package copy"));
        _package.AddBundle("fonts/main.otf.k", w => PackageFixture.Text(w, "main.otf", "font"));
        _package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each case pairs the holders' modes with the expected count, one reference per parser
    /// whatever its mode.
    /// </summary>
    public static TheoryData<LoaderMode[], int> HoldersCases => new()
    {
        { new[] { LoaderMode.Sync }, 1 },
        { new[] { LoaderMode.Sync, LoaderMode.Sync }, 2 },
        { new[] { LoaderMode.Async, LoaderMode.Sync, LoaderMode.Async }, 3 },
    };

    [Theory]
    [MemberData(nameof(HoldersCases))]
    public void EachParserCountsOnceAndTheLastOneUnloads(LoaderMode[] modes, int expected)
    {
        var parsers = modes.Select(m => new AssetParser("ui/c.k", m)).ToList();
        // The count is already complete before any Load: the reference is taken by the
        // constructor.
        Assert.Equal(expected, AssetParser.bundleCache["ui/c.k"].refCount);
        foreach (var p in parsers)
            p.Load();
        Assert.True(_scope.RunUntil(() => parsers.All(p => p.IsFinished)));
        var bundle = parsers[0].Bundle!;
        Assert.All(parsers, p => Assert.Same(bundle, p.Bundle));

        // All holders but the last let go. With three parsers the count drops from 3 to 1 and the
        // bundle must stay open; the final Dispose then removes the entry and unloads it.
        for (int i = 0; i < parsers.Count - 1; i++)
            parsers[i].Dispose(true);
        Assert.Equal(1, AssetParser.bundleCache["ui/c.k"].refCount);
        Assert.False(bundle.IsUnloaded);
        parsers[^1].Dispose(true);
        Assert.False(AssetParser.bundleCache.ContainsKey("ui/c.k"));
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void ASyncOpenDuringAnAsyncOpenSharesTheBundleAndReportsNothingDamaged()
    {
        var async = new AssetParser("ui/c.k", LoaderMode.Async);
        var sync = new AssetParser("ui/c.k", LoaderMode.Sync);
        // The order matters: the async open has to be in flight when the sync one demands the
        // bundle. The sync parser must finish inside its Load call, and the async one must then
        // adopt that same bundle rather than open the file twice or count it as damaged.
        async.Load();
        sync.Load();
        Assert.True(sync.IsFinished);
        Assert.NotNull(sync.Bundle);
        Assert.True(_scope.RunUntil(() => async.IsFinished));
        Assert.Same(sync.Bundle, async.Bundle);
        Assert.Equal(0, AssetBundleUtils.GetErrorBundleSinceStart());
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/c.k");
    }

    [Fact]
    public void AnImmuneFontBundleStaysOpenUntilALaterHolderLetsGoWithoutTheList()
    {
        // The ending matches "fonts/main.otf.k", so disposing the only holder leaves the entry at
        // 0 references with its bundle open.
        AssetParser.DisposeImmuneEnds = new List<string> { ".otf.k" };
        var first = new AssetParser("fonts/main.otf.k", LoaderMode.Sync);
        first.Load();
        var bundle = first.Bundle!;
        first.Dispose(true);
        Assert.Equal(0, AssetParser.bundleCache["fonts/main.otf.k"].refCount);
        Assert.False(bundle.IsUnloaded);

        // With the list gone, the second parser reuses the open bundle, taking the count from 0 to
        // 1. Its Dispose brings it back to 0, and this time the bundle is unloaded and the entry
        // removed.
        AssetParser.DisposeImmuneEnds = null;
        var second = new AssetParser("fonts/main.otf.k", LoaderMode.Sync);
        second.Load();
        Assert.Same(bundle, second.Bundle);
        second.Dispose(true);
        Assert.True(bundle.IsUnloaded);
        Assert.False(AssetParser.bundleCache.ContainsKey("fonts/main.otf.k"));
    }

    [Fact]
    public void RePointingAnEntryKeepsTheAssetsOthersHold()
    {
        var holder = new AssetParser("ui/c.k", LoaderMode.Sync);
        holder.Load();
        var old = holder.Bundle!;
        var oldText = old.LoadAsset<TextAsset>("c.txt")!;

        // A newer copy arrives in the patch folder, which has priority before the table is built.
        var writer = new Gorsel.Engine.Assets.Bundles.BundleWriter("ui/c.k");
        PackageFixture.Text(writer, "c.txt", "patched copy");
        // The file is written with the offset derived from the bundle name, the same one used when
        // opening it.
        writer.WriteFile(Path.Combine(_scope.PatchBundles, "ui/c.k"), BundleOffset.For("ui/c.k"));
        var newer = new AssetParser("ui/c.k", LoaderMode.Sync);
        newer.Load();

        // The holder's asset survives the switch with its old text, while the new parser reads the
        // patched one. The entry is re-pointed rather than replaced, so the count of 2 covers both
        // parsers.
        Assert.False(oldText.IsDestroyed);
        Assert.Equal("package copy", oldText.Text);
        Assert.Equal("patched copy", newer.Bundle!.LoadAsset<TextAsset>("c.txt")!.Text);
        Assert.Equal(PathUtils.GetDir(ProviderType.Patch) + "ui/c.k", AssetParser.bundleCache["ui/c.k"].fullPath);
        Assert.Equal(2, AssetParser.bundleCache["ui/c.k"].refCount);
    }

    [Fact]
    public void AFailedOpenGivesItsReferenceBack()
    {
        _scope.ExpectLog("is damaged or not a bundle");
        _scope.ExpectLog("failed to open");
        _scope.ExpectLog("prompt");
        ResourceTestScope.WriteFile(_scope.PatchBundles, "ui/bad.k", "not a bundle at all, just text that is long enough");
        var parser = new AssetParser("ui/bad.k", LoaderMode.Sync);
        parser.Load();
        Assert.True(parser.IsFinished);
        Assert.Null(parser.Bundle);
        // The failed parser still holds its reference until it is disposed; the entry disappearing
        // afterwards proves the count was balanced.
        parser.Dispose(true);
        Assert.False(AssetParser.bundleCache.ContainsKey("ui/bad.k"));
    }

    [Fact]
    public void AFileInNoStoreFinishesAtOnceWithoutAnEntry()
    {
        var parser = new AssetParser("ui/none.k", LoaderMode.Async);
        // The constructor alone settles the outcome when no store has the file, even in Async
        // mode. A later Load leaves Bundle null.
        Assert.True(parser.IsFinished);
        Assert.False(AssetParser.bundleCache.ContainsKey("ui/none.k"));
        parser.Load();
        Assert.Null(parser.Bundle);
    }

    [Fact]
    public void ReloadingReopensTheBundleAndKeepsLoadedObjects()
    {
        var parser = new AssetParser("ui/c.k", LoaderMode.Sync);
        parser.Load();
        var old = parser.Bundle!;
        var text = old.LoadAsset<TextAsset>("c.txt")!;
        parser.ReloadBundle();
        // The old bundle is closed without destroying the assets loaded from it, and both the
        // parser and the cache entry must point at the new one.
        Assert.NotSame(old, parser.Bundle);
        Assert.True(old.IsUnloaded);
        Assert.False(text.IsDestroyed);
        Assert.Same(parser.Bundle, AssetParser.bundleCache["ui/c.k"].resultBundle);
    }

    [Fact]
    public void ForcedSyncOpensEveryBundleAtOnce()
    {
        LoaderFactory.SetBundleForceSyncLoad(true);
        var loader = LoaderFactory.LoadAsset("ui/c.k", LoaderMode.Async);
        // No pumping happens although Async was asked for: the switch turns the parser's mode into
        // Sync, so the loader is complete on return.
        Assert.True(loader.IsCompleted);
        Assert.Equal(LoaderMode.Sync, loader.bundleParsers[0].mode);
    }

    [Fact]
    public void APatchFolderBundleOpenedSynchronouslyIsQueuedForItsDownloadFirst()
    {
        var service = new CountingSubpackage();
        ResourceServices.Subpackage = service;
        var writer = new Gorsel.Engine.Assets.Bundles.BundleWriter("ui/p.k");
        PackageFixture.Text(writer, "p.txt", "p");
        writer.WriteFile(Path.Combine(_scope.PatchBundles, "ui/p.k"), BundleOffset.For("ui/p.k"));
        var parser = new AssetParser("ui/p.k", LoaderMode.Sync);
        // Queueing happens in the constructor, before Load; Load then makes the single synchronous
        // wait ahead of opening the file.
        Assert.Equal(new[] { "ui/p.k" }, service.Enqueued);
        parser.Load();
        Assert.Equal(1, service.SyncCalls);
        Assert.NotNull(parser.Bundle);
    }

    /// <summary>
    /// Async mode waits through the service's coroutine once; Sync mode must not use it at all.
    /// </summary>
    [Theory]
    [InlineData(LoaderMode.Async, 1)]
    [InlineData(LoaderMode.Sync, 0)]
    public void APatchFileNotYetDownloadedIsFetchedBeforeItOpens(LoaderMode mode, int asyncWaits)
    {
        var writer = new Gorsel.Engine.Assets.Bundles.BundleWriter("ui/late.k");
        PackageFixture.Text(writer, "late.txt", "arrived");
        string path = Path.Combine(_scope.PatchBundles, "ui/late.k");
        // The server list makes the name resolve to the patch store although no file is on disk
        // yet. The file is written only by the action handed to the service, so a loader that
        // opened it without asking the service first would find nothing.
        PathUtils.InitSrc(TestLists.Parse("ui/late.k|m|1", "server list"));
        var record = PathUtils.GetResFileInfo("ui/late.k");
        Assert.Equal(ProviderType.Patch, record.providerType);
        var service = new DelayedSubpackage(record, 3, () => writer.WriteFile(path, BundleOffset.For("ui/late.k")));
        ResourceServices.Subpackage = service;

        var loader = LoaderFactory.LoadAsset("ui/late.k", mode);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.Equal("arrived", loader.Bundle!.LoadAsset<TextAsset>("late.txt")!.Text);
        Assert.Equal(asyncWaits, service.AsyncWaits);
        Assert.Equal(0, AssetBundleUtils.GetErrorBundleSinceStart());
    }

    [Fact]
    public void AnAbandonedOpenIsUnloadedOnceItCompletes()
    {
        var item = new BundleItem("ui/c.k", PathUtils.GetResFileInfo("ui/c.k").fullPath, ProviderType.App);
        var opening = item.LoadAsync(_ => { });
        // One step starts the open, and the enumerator is then left unfinished, so UnloadAsync
        // meets a request that is still pending.
        opening.MoveNext();
        item.UnloadAsync(true);
        Assert.True(_scope.RunUntil(() =>
        {
            // Abandoned requests are cleaned up by polling, so each pump repeats the call until
            // none are left.
            AssetParser.DisposeUnusedRequests();
            return AssetParser.UnusedRequestCount == 0;
        }));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/c.k" && !b.IsUnloaded);
    }
}
