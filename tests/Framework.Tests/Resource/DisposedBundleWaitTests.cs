/*
 * Starts an asynchronous request of a given kind, disposes the bundle loader below it before a
 * frame has run, and checks that the waiting loader ends and leaves the pool. The constructor
 * commits the bundles the kinds need, and Start maps a kind to its loader and to the bundle to
 * dispose. Both theories end in AssertANewRequestLoads, which asks for the same path again to
 * prove that the dead loader is not handed out.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// Loaders that wait on a bundle loader (directly or through a file loader) while that bundle
/// loader is disposed before it completes: by a script, or by disposing every loader at a reset.
/// </summary>
public sealed class DisposedBundleWaitTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public DisposedBundleWaitTests()
    {
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/icons/hero.png.k", w => PackageFixture.Texture(w, "hero.png", 4, 2));
        package.AddBundle("ui/panel.prefab.k", w => PackageFixture.Template(w, "panel.prefab", "Panel"));
        package.AddBundle("ui/atlas/common.png.k", w =>
        {
            // The sprite refers to its texture by the index returned here, so the texture has to
            // be added first.
            int t = PackageFixture.Texture(w, "common.png");
            PackageFixture.Sprite(w, t, "btn_ok", 0);
        });
        package.AddBundle("char/hero.anim.k", w =>
            w.AddMain("hero.anim", AssetKind.AnimationClip, """{"name": "idle", "length": 1, "frameRate": 30}"""u8.ToArray()));
        package.AddBundle("res/x/toon.shader.k", w => PackageFixture.Shader(w, "toon.shader", "Test/Toon"));
        package.AddBundle("materials/m.smat.k", w => PackageFixture.SerializedMaterial(w, "m.smat", "Test/Toon", "res/x/toon.shader.k"));
        package.AddBundle("scenes/battle_01.scene.k", BundleFlags.StreamedScene,
            w => w.AddMain("scenes/battle_01.scene", AssetKind.Scene, "{}"u8, "battle_01"));
        package.Commit();
        // Supplies an empty scene for battle_01 and null for other names, so the scene kind can
        // finish loading.
        SceneManager.RegisterSceneSource(name => name == "battle_01" ? SceneManager.CreateScene(name) : null);
    }

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string> Kinds => new() { "file", "texture", "object", "material", "scene", "atlas", "clip", "shader" };

    // The loader of each kind and the bundle whose loader it ends up waiting on.
    private static (BaseLoader Loader, string Bundle) Start(string kind, LoaderDelgate? callback) => kind switch
    {
        "file" => (LoaderFactory.LoadFile("ui/icons/hero.png", LoaderMode.Async, callback), "ui/icons/hero.png.k"),
        "texture" => (LoaderFactory.LoadTexture("ui/icons/hero.png", LoaderMode.Async, callback), "ui/icons/hero.png.k"),
        "object" => (LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Async, callback), "ui/panel.prefab.k"),
        "material" => (LoaderFactory.LoadMaterial("materials/m.smat", LoaderMode.Async, callback), "materials/m.smat.k"),
        "scene" => (LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async, callback), "scenes/battle_01.scene.k"),
        "atlas" => (LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Async, callback), "ui/atlas/common.png.k"),
        "clip" => (LoaderFactory.LoadAnimClip("char/hero.anim", LoaderMode.Async, callback), "char/hero.anim.k"),
        "shader" => (LoaderFactory.LoadShader("res/x/toon.shader.k", LoaderMode.Async, callback), "res/x/toon.shader.k"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private void AssertANewRequestLoads(string kind, BaseLoader old)
    {
        // Stays null until the callback runs, which tells a request that never answers from one
        // that answers with a failure.
        bool? again = null;
        var (next, _) = Start(kind, (ok, _) => again = ok);
        // A different instance shows that the pool dropped the old loader; the rest shows that the
        // new one really loads.
        Assert.NotSame(old, next);
        Assert.True(_scope.RunUntil(() => again != null, 500), $"the new {kind} request never called back");
        Assert.True(again);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AWaiterWhoseBundleLoaderIsForceDisposedFailsOnceAndLeavesThePool(string kind)
    {
        var calls = new List<bool>();
        var (loader, bundle) = Start(kind, (ok, _) => calls.Add(ok));
        // Fetched before a frame runs, while the bundle is still loading. The two checks below
        // make sure the disposal really interrupts a load and does not hit a finished one.
        var bundleLoader = LoaderFactory.Instance.GetPair<AssetLoader>(bundle)?.asyncLoader;
        Assert.NotNull(bundleLoader);
        Assert.False(bundleLoader.IsCompleted);

        bundleLoader.ForceDispose();
        Assert.True(_scope.RunUntil(() => loader.IsCompleted, 50), $"the {kind} loader never completed");
        // The extra frames give a wrongly repeated callback time to show up before the list is
        // compared.
        _scope.RunFrames(3);

        // One entry, false: the waiter reports the failure once, neither staying silent nor
        // calling back again.
        Assert.Equal(new[] { false }, calls);
        Assert.True(loader.IsError);
        // A waiter still polling the disposed bundle loader would keep its task in the runner and
        // make this count nonzero.
        Assert.Equal(0, LoadTaskRunner.Count);
        AssertANewRequestLoads(kind, loader);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DisposingEveryLoaderMidLoadLeavesNoTaskRunningAndNothingPooled(string kind)
    {
        var (loader, _) = Start(kind, null);
        Assert.False(loader.IsCompleted);

        // Waiter and bundle loader are disposed in the same call, so neither can rely on the other
        // to finish it.
        LoaderFactory.Instance.DisposeAllLoaders(true);
        _scope.RunFrames(3);

        Assert.True(loader.IsDisposed);
        // Disposal also has to complete the loader, or code that polls IsCompleted would wait
        // without end.
        Assert.True(loader.IsCompleted);
        Assert.Equal(0, LoadTaskRunner.Count);
        AssertANewRequestLoads(kind, loader);
    }

    [Fact]
    public void AFileRequestAfterItsBundleLoaderWasDisposedCallsBackAtOnceWithTheFailure()
    {
        var file = LoaderFactory.LoadFile("ui/icons/hero.png", LoaderMode.Async);
        LoaderFactory.Instance.GetPair<AssetLoader>("ui/icons/hero.png.k")!.asyncLoader!.ForceDispose();
        // Still in the same frame: the waiter has not seen the disposal yet, and a request for the
        // same path gets it, with its callback queued until it fails.
        bool? same = null;
        Assert.Same(file, LoaderFactory.LoadFile("ui/icons/hero.png", LoaderMode.Async, (ok, _) => same = ok));
        // The callback is not expected inside the request itself; frames have to pass until the
        // waiter notices the disposal.
        Assert.True(_scope.RunUntil(() => same != null, 50));
        Assert.False(same);
    }
}
