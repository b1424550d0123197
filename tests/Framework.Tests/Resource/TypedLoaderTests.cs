/*
 * Loads assets through the typed loaders (file, texture, atlas, animation clip, shader) from
 * bundles that the constructor writes and commits before each test. xUnit builds a new instance
 * per test, so each test starts from its own scope and package, and Dispose ends that scope. Sync
 * loads are checked straight after the call, while async loads first run the scope until the
 * loader reports completion. The expected names and sizes come from the bundles built in the
 * constructor, so a change there must be matched in the tests.
 */
using System.Globalization;
using System.Numerics;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

public sealed class TypedLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;

    /// <summary>
    /// Bundles are all added before the single commit at the end. Each is stored under its asset
    /// path plus ".k": file, texture, atlas and clip tests ask for the path without that ending,
    /// shader and bundle tests with it.
    /// </summary>
    public TypedLoaderTests()
    {
        _package = new PackageFixture(_scope);
        _package.AddBundle("ui/icons/hero.png.k", w => PackageFixture.Texture(w, "hero.png", 4, 2));
        _package.AddBundle("ui/atlas/common.png.k", w =>
        {
            // "btn_ok" is added twice on purpose. The last argument shows up as the sprite's
            // Rect.X, so 0 and 2 tell the namesakes apart.
            int t = PackageFixture.Texture(w, "common.png");
            PackageFixture.Sprite(w, t, "btn_ok", 0);
            PackageFixture.Sprite(w, t, "btn_no", 1);
            PackageFixture.Sprite(w, t, "btn_ok", 2);
        });
        _package.AddBundle("char/hero.anim.k", w =>
        {
            // The main clip's JSON says "idle", yet it is looked up as "hero.anim": the asset name
            // counts, not the name inside the data.
            int main = w.AddMain("hero.anim", AssetKind.AnimationClip, Clip("idle"));
            w.AddSub(main, "run", AssetKind.AnimationClip, Clip("run"));
            w.AddSub(main, "jump", AssetKind.AnimationClip, Clip("jump"));
        });
        _package.AddBundle("res/x/toon.shader.k", w => PackageFixture.Shader(w, "toon.shader", "Test/Toon"));
        _package.AddBundle("scenes/battle_01.scene.k", BundleFlags.StreamedScene,
            w => w.AddMain("scenes/battle_01.scene", AssetKind.Scene, "{}"u8, "battle_01"));
        _package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// With two dollar signs single braces stay literal JSON, and only the doubled braces around
    /// name are filled in.
    /// </summary>
    private static byte[] Clip(string name) =>
        System.Text.Encoding.UTF8.GetBytes($$"""{"name": "{{name}}", "length": 1, "frameRate": 30}""");

    [Fact]
    public void AnimationClipsAreOfferedByName()
    {
        var clips = LoaderFactory.LoadAnimClip("char/hero.anim", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => clips.IsCompleted));
        Assert.NotNull(clips.GetAnimClip("run"));
        Assert.NotNull(clips.GetAnimClip("jump"));
        Assert.NotNull(clips.GetAnimClip("hero.anim"));
        Assert.Null(clips.GetAnimClip("fly"));
    }

    [Fact]
    public void OutsideBundleModeAtlasAndClipLoadersFinishWithoutAResult()
    {
        _scope.LoadFromBundle = false;
        // Nullable flags separate a callback that never ran from one that reported failure:
        // Assert.False rejects null as well as true.
        bool? atlasOk = null, clipsOk = null;
        LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Sync, (ok, _) => atlasOk = ok);
        LoaderFactory.LoadAnimClip("char/hero.anim", LoaderMode.Sync, (ok, _) => clipsOk = ok);
        Assert.False(atlasOk);
        Assert.False(clipsOk);
    }

    [Fact]
    public void AnAsyncFileLoadFromAnOpenBundleNeverCompletesInsideTheCallThatStartsIt()
    {
        // The bundle stays open, so each file load only reads one small texture on the worker,
        // which is sometimes over before the starting call returns.
        var bundle = LoaderFactory.LoadAsset("ui/icons/hero.png.k", LoaderMode.Sync);
        Assert.True(bundle.IsSuccess);
        // Many rounds are needed because the outcome depends on thread timing, and one quick round
        // would prove little. The loader is disposed at the end of each round so that the next one
        // starts a new load instead of meeting a finished loader.
        for (int i = 0; i < 600; i++)
        {
            var file = LoaderFactory.LoadFile("ui/icons/hero.png", LoaderMode.Async);
            Assert.False(file.IsCompleted, $"load {i} completed inside the call that started it");
            Assert.True(_scope.RunUntil(() => file.IsCompleted));
            Assert.IsType<Texture2D>(file.Asset);
            file.ForceDispose();
        }
    }

    [Fact]
    public void AFileLoaderAsksItsBundleForTheLastPartOfItsPath()
    {
        // The mixed case is deliberate. The path is lowered, ".k" is added to find the bundle, and
        // "hero.png" is the name asked for inside it.
        var file = LoaderFactory.LoadFile("UI/Icons/Hero.png", LoaderMode.Sync);
        Assert.True(file.IsSuccess);
        var texture = Assert.IsType<Texture2D>(file.Asset);
        Assert.Equal("hero.png", texture.Name);
        Assert.Equal("ui/icons/hero.png.k", file.loaderAsset!.Url);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void ATextureLoaderDescribesSizeAndFormat(LoaderMode mode)
    {
        var loader = LoaderFactory.LoadTexture("ui/icons/hero.png", mode);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        // The text opens with width by height, 4 and 2 as built in the constructor, and closes
        // with the pixel format.
        Assert.Equal("4*2-8-RGBA32", loader.Desc);
        Assert.Equal(4, loader.Asset!.Width);
    }

    [Fact]
    public void SyncLoadsOverALoadedBundleHaveCompletedWhenTheEntryReturns()
    {
        // Loading the bundle first leaves only the asset step to the calls below, which are
        // checked without running the scope in between.
        LoaderFactory.LoadAsset("ui/icons/hero.png.k", LoaderMode.Sync);
        Assert.True(LoaderFactory.LoadFile("ui/icons/hero.png", LoaderMode.Sync).IsCompleted);
        Assert.True(LoaderFactory.LoadTexture("ui/icons/hero.png", LoaderMode.Sync).IsCompleted);
        Assert.True(LoaderFactory.LoadShader("res/x/toon.shader.k", LoaderMode.Sync).IsCompleted);
    }

    [Fact]
    public void AMissingAssetOrBundleFailsTheLoader()
    {
        bool? missingBundle = null, missingAsset = null;
        LoaderFactory.LoadFile("ui/none.png", LoaderMode.Sync, (ok, _) => missingBundle = ok);
        // This maps other.png to the hero bundle, which exists but holds no such asset. The second
        // load therefore fails at the lookup inside the bundle, while the first fails because no
        // bundle matches its path.
        AssetLoader.SetPackInfo("::ui/icons/hero.png.k\nui/icons/other.png\n");
        LoaderFactory.LoadTexture("ui/icons/other.png", LoaderMode.Sync, (ok, _) => missingAsset = ok);
        Assert.False(missingBundle);
        Assert.False(missingAsset);
    }

    [Fact]
    public void AStreamedSceneBundleGivesAPlaceholderUnderTheModule()
    {
        var file = LoaderFactory.LoadFile("scenes/battle_01.scene", LoaderMode.Sync);
        var placeholder = Assert.IsType<SceneObject>(file.ResultObject);
        // The placeholder's name is "~" followed by the asset path.
        Assert.Equal("~scenes/battle_01.scene", placeholder.Name);
        Assert.Same(ResourceModule.Instance.Transform, placeholder.Transform.Parent);
    }

    [Fact]
    public void AtlasSpritesAreFoundByNameAndTheLastOfTwoNamesakesWins()
    {
        var atlas = LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Sync);
        Assert.True(atlas.IsSuccess);
        // X is 2 for the third sprite added and 0 for the first, so this shows that the later
        // namesake replaced the earlier one.
        Assert.Equal(2f, atlas.GetSprite("btn_ok")!.Rect.X);
        Assert.NotNull(atlas.GetSprite("btn_no"));
        Assert.Null(atlas.GetSprite("none"));

        // The bundle loader is kept in a local so that it can be examined after the atlas is
        // disposed. Disposal has to empty the sprite lookup and give back the atlas's hold on the
        // bundle, which then has a count of 0 and waits among the unused loaders.
        var bundleLoader = atlas.loaderAsset!;
        LoaderFactory.ReleaseLoader(atlas);
        atlas.ForceDispose();
        Assert.Null(atlas.GetSprite("btn_ok"));
        Assert.Equal(0, bundleLoader.RefCount);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.ContainsKey(bundleLoader));
    }

    [Fact]
    public void AShaderLoaderTakesTheShaderNamedAfterItsBundle()
    {
        var loader = LoaderFactory.LoadShader("res/x/toon.shader.k", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        // The asset is stored as "toon.shader", the bundle name without ".k", while the shader
        // itself is called "Test/Toon".
        Assert.Equal("Test/Toon", loader.ShaderAsset!.Name);
        Assert.Equal("Test/Toon", loader.Desc);
    }

    [Fact]
    public void AnUnknownShaderNameIsFoundOnceItsBundleLoaded()
    {
        // This must come before the load: it shows that the name is unknown until the bundle
        // brings it in.
        Assert.Null(ShaderLoader.FindShader("Test/Toon"));
        LoaderFactory.LoadShader("res/x/toon.shader.k", LoaderMode.Sync);
        Assert.NotNull(ShaderLoader.FindShader("Test/Toon"));
    }

    [Fact]
    public void DisposingAShaderLoaderLeavesTheSharedShaderAlive()
    {
        var loader = LoaderFactory.LoadShader("res/x/toon.shader.k", LoaderMode.Sync);
        var shader = loader.ShaderAsset!;
        // The bundle is fetched before the loader is disposed, so that it can be asked again
        // afterwards. Getting the same instance back shows that the shader was neither destroyed
        // nor loaded anew.
        var bundle = LoaderFactory.LoadAsset("res/x/toon.shader.k", LoaderMode.Sync).Bundle!;
        loader.ForceDispose();
        Assert.False(shader.IsDestroyed);
        Assert.Same(shader, bundle.LoadAsset<Shader>("toon.shader"));
    }
}
