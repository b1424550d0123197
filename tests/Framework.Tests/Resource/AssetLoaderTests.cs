/*
 * Loads bundles from a small package written for each test. It covers the walk over a bundle's
 * dependencies, the sharing of bundles through AssetParser.bundleCache and its reference counts,
 * and the way the manifest and pack info steer lookups. Most tests add bundles to the fixture,
 * call Commit, then load through LoaderFactory. A Sync load is finished when the call returns,
 * while an Async one needs RunUntil to carry it to its end. The cache is static, so an entry lives
 * until the loaders holding it give it back.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;

namespace Gorsel.Framework.Tests.Resource;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;

    public AssetLoaderTests() => _package = new PackageFixture(_scope);

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Bundle a depends on b and c, and b depends on c as well, so c is reached by two paths and
    /// shows whether the walk handles duplicates.
    /// </summary>
    private void AbcPackage()
    {
        _package.AddBundle("ui/a.k", w => PackageFixture.Text(w, "a.txt", "a"), "ui/b.k", "ui/c.k");
        _package.AddBundle("ui/b.k", w => PackageFixture.Text(w, "b.txt", "b"), "ui/c.k");
        _package.AddBundle("ui/c.k", w => PackageFixture.Text(w, "c.txt", "c"));
        _package.Commit();
    }

    [Fact]
    public void DependenciesAreWalkedBreadthFirstAndEachBundleGetsOneParser()
    {
        AbcPackage();
        var loader = LoaderFactory.LoadAsset("ui/a.k", LoaderMode.Sync);

        Assert.True(loader.IsSuccess);
        Assert.Equal(new[] { "ui/a.k", "ui/b.k", "ui/c.k" }, loader.bundleParsers.Select(p => p.BundlePath));
        Assert.Equal("ui/a.k", loader.Bundle!.Name);
        // Two bundles name c, but the count is 1 because only one loader holds it.
        Assert.Equal(1, AssetParser.bundleCache["ui/c.k"].refCount);
    }

    [Fact]
    public void AsyncProgressRunsThroughThePartsOfTheWalk()
    {
        AbcPackage();
        var loader = LoaderFactory.LoadAsset("ui/a.k", LoaderMode.Async);
        var seen = new List<float>();
        Assert.True(_scope.RunUntil(() =>
        {
            // The polling condition also records the progress, so each poll adds one sample.
            seen.Add(loader.Progress);
            return loader.IsCompleted;
        }));
        Assert.True(loader.IsSuccess);
        Assert.Equal(1f, loader.Progress);
        // Three bundles give steps of a third, and no value between those steps may appear.
        Assert.All(seen, p => Assert.Contains(p, new[] { 0f, 1f / 3, 2f / 3, 1f }));
    }

    [Fact]
    public void TwoLoadersSharingABundleHoldOneCacheEntryUntilBothAreGone()
    {
        _package.AddBundle("ui/x.k", w => PackageFixture.Text(w, "x.txt", "x"), "ui/c.k");
        _package.AddBundle("ui/y.k", w => PackageFixture.Text(w, "y.txt", "y"), "ui/c.k");
        _package.AddBundle("ui/c.k", w => PackageFixture.Text(w, "c.txt", "c"));
        _package.Commit();
        var x = LoaderFactory.LoadAsset("ui/x.k", LoaderMode.Sync);
        var y = LoaderFactory.LoadAsset("ui/y.k", LoaderMode.Sync);
        var c = AssetParser.bundleCache["ui/c.k"];
        var shared = c.resultBundle!;
        // Loaded while the bundle is open, to show later that unloading the bundle also destroys
        // the assets taken from it.
        var text = shared.LoadAsset<TextAsset>("c.txt")!;
        Assert.Equal(2, c.refCount);

        // The count drops from 2 to 1, and y's remaining reference keeps the bundle loaded.
        x.ForceDispose();
        Assert.Equal(1, c.refCount);
        Assert.False(shared.IsUnloaded);

        y.ForceDispose();
        Assert.False(AssetParser.bundleCache.ContainsKey("ui/c.k"));
        Assert.True(shared.IsUnloaded);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void AMissingDependencyIsSkippedButAMissingOwnBundleFailsTheLoader()
    {
        // The dependency is named here but never added to the package.
        _package.AddBundle("ui/a.k", w => PackageFixture.Text(w, "a.txt", "a"), "ui/gone.k");
        _package.Commit();
        Assert.True(LoaderFactory.LoadAsset("ui/a.k", LoaderMode.Sync).IsSuccess);
        // Starts as null, so a callback that never ran fails the check below instead of passing as
        // false.
        bool? isOk = null;
        LoaderFactory.LoadAsset("ui/none.k", LoaderMode.Sync, (ok, _) => isOk = ok);
        Assert.False(isOk);
    }

    [Fact]
    public void ALoaderDisposedMidLoadGivesItsCacheReferencesBack()
    {
        AbcPackage();
        var loader = LoaderFactory.LoadAsset("ui/a.k", LoaderMode.Async);
        Assert.False(loader.IsCompleted);
        loader.ForceDispose();
        // Polled and not checked at once, because work already started may still have to finish
        // before its entry goes.
        Assert.True(_scope.RunUntil(() => AssetParser.bundleCache.Count == 0));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name.StartsWith("ui/", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAsyncLoadNeverCompletesInsideTheCallThatStartsItHoweverQuickItsWorker()
    {
        _package.AddBundle("ui/c.k", w => PackageFixture.Text(w, "c.txt", "c"));
        _package.Commit();
        // A one-entry bundle opens in microseconds: some of these opens are over on the worker
        // before the starting call returns, and none of them may complete the loader there.
        for (int i = 0; i < 600; i++)
        {
            var loader = LoaderFactory.LoadAsset("ui/c.k", LoaderMode.Async);
            Assert.False(loader.IsCompleted, $"load {i} completed inside the call that started it");
            Assert.True(_scope.RunUntil(() => loader.IsCompleted));
            Assert.True(loader.IsSuccess);
            loader.ForceDispose();
            // The cache must be empty again, or the next round would reuse the bundle and not open
            // it on a worker.
            Assert.Empty(AssetParser.bundleCache);
        }
    }

    [Fact]
    public void TheManifestNamesTheVariantsOfTheLanguageList()
    {
        ResourceServices.Languages = new TestLanguages("eng", "chs", "eng");
        _package.AddBundle("ui/title.png.k", w => PackageFixture.Texture(w, "title.png"));
        _package.AddBundle("ui/title.png.k.eng", w => PackageFixture.Texture(w, "title.png", 2, 2));
        _package.Commit();

        Assert.True(AssetLoader.isManifestLoaded);
        var loader = LoaderFactory.LoadAsset("ui/title.png.k", LoaderMode.Sync);
        // The plain path was requested, but the loader's Url names the language variant.
        Assert.Equal("ui/title.png.k.eng", loader.Url);
        // The variant's texture was made 2 pixels wide, so the width shows which bundle was
        // opened.
        Assert.Equal(2, loader.Bundle!.LoadAsset<Texture2D>("title.png")!.Width);
    }

    [Fact]
    public void AMissingManifestLeavesItUnloadedAndLogsTheKeyEvent()
    {
        _scope.ExpectLog("could not be loaded");
        // The pack info exists but is empty, and the list below names nothing else, so the
        // manifest is what cannot be found.
        _package.AddRaw(BundlePackInfo.FileName, "");
        PathUtils.InitWithPatchInfo(ProviderType.App, TestLists.Parse(BundlePackInfo.FileName + "|m|0", "list"));
        AssetLoader.PreLoadManifest(true);
        Assert.False(AssetLoader.isManifestLoaded);
        Assert.Equal(1, ((LoggedPatchNotices)ResourceServices.Notices).KeyEventCount);
    }

    [Fact]
    public void AnUnreadablePackInfoFailsTheManifestLoadAfterTheManifest()
    {
        _scope.ExpectLog("load of BytesLoader");
        _package.Commit();
        // Commit has written the package by now, so only the pack info is missing.
        File.Delete(Path.Combine(_scope.PackageBundles, BundlePackInfo.FileName));
        Assert.Throws<FileNotFoundException>(() => AssetLoader.PreLoadManifest(true));
        // The manifest is loaded first, so its flag is already true when the pack info throws.
        Assert.True(AssetLoader.isManifestLoaded);
    }

    [Fact]
    public void ThePackInfoMapsAssetsToTheirSharedBundle()
    {
        _package.AddBundle("ui/common.k", w => PackageFixture.Text(w, "a.txt", "in common"));
        // A line starting with "::" names a bundle, and the line after it names an asset kept
        // there.
        _package.Commit("::ui/common.k\nui/a.txt\n");
        // The path is given in mixed case although the pack info lists it in lower case, so the
        // lookup must ignore case.
        var file = LoaderFactory.LoadFile("UI/A.txt", LoaderMode.Sync);
        Assert.Equal("in common", ((TextAsset)file.ResultObject!).Text);
        Assert.Equal("ui/common.k", file.loaderAsset!.Url);
    }
}
