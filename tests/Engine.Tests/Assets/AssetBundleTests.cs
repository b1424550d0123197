/*
 * Checks the public face of AssetBundle: opening from file or memory, finding assets by name and
 * type, loading them at once or asynchronously, and unloading. Most tests use the atlas bundle of
 * BundleFixture, one texture with sprites "a" and "b", so the expected sizes, pixels and counts
 * come from there. Loaded bundles are held in static state, which the fixture clears before and
 * after each test.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that write no file, because creating and disposing it unloads the
    /// bundles left in static state.
    /// </summary>
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void TextureLoadsWithItsSizeFormatAndPixels()
    {
        // Write returns the pad length with the path, and the same offset must be passed when
        // opening. This name ends in "ng.k", which gives 144.
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        var tex = Assert.IsType<Texture2D>(bundle.LoadAsset("atlas.png"));
        Assert.Equal((4, 2, TextureFormat.RGBA32, FilterMode.Point), (tex.Width, tex.Height, tex.Format, tex.FilterMode));
        // The fixture stores (x*60, y*100, 7), so pixel (3, 1) is (180, 100, 7). Testing the far
        // corner also shows up swapped axes or a wrong row length.
        Assert.Equal(Color.FromBytes(180, 100, 7), tex.GetPixel(3, 1));
        Assert.Equal("ui/atlas.png.k", bundle.Name);
    }

    [Fact]
    public void SubAssetsLoadByTypeWithTheirMainAsset()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        var sprites = bundle.LoadAssetWithSubAssets("atlas.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        // A sprite refers to the one texture object the bundle hands out, not to a second copy.
        Assert.Same(bundle.LoadAsset("atlas.png"), sprites[0].Texture);
        Assert.Equal(new Rect(2, 0, 2, 1), sprites[1].Rect);
        Assert.Equal((new Vector2(0, 1), 50f), (sprites[1].Pivot, sprites[1].PixelsPerUnit));
        Assert.Equal(new Vector4(1, 0, 1, 0), sprites[0].Border);

        // Without a type the main asset answers; with a sub-asset type the first matching sub-asset.
        Assert.IsType<Texture2D>(bundle.LoadAsset("atlas.png"));
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("atlas.png"));
        Assert.Equal(["atlas.png"], bundle.GetAllAssetNames());
        // A type filter reaches sub-assets as well, so both sprites are found; without a type only
        // the main asset is returned.
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Sprite)).Length);
        Assert.Single(bundle.LoadAllAssets());
    }

    [Fact]
    public void NamesAreFoundCaseInsensitivelyAndByTheLastPathPart()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        Assert.True(bundle.Contains("ATLAS.png"));
        // The entry is stored as "atlas.png", so a folder in front of the name is ignored. The
        // extension still counts, which is why "atlas" finds nothing.
        Assert.True(bundle.Contains("ui/atlas.png"));
        Assert.False(bundle.Contains("atlas"));
        Assert.Null(bundle.LoadAsset("missing.png"));
        // The name exists but nothing under it is an AudioClip, and that gives null, not an
        // exception.
        Assert.Null(bundle.LoadAsset("atlas.png", typeof(AudioClip)));
    }

    [Fact]
    public void LoadingTwiceGivesTheSameObject()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        // Both routes must share one cache of loaded objects, or callers would hold separate
        // copies of the same texture.
        Assert.Same(bundle.LoadAsset("atlas.png"), bundle.LoadAllAssets()[0]);
    }

    [Fact]
    public void UnloadTrueDestroysEveryLoadedObject()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        // Asset is the base type, so this yields the main texture and both sprites, the three
        // objects counted below.
        var loaded = bundle.LoadAssetWithSubAssets("atlas.png", typeof(Asset));

        bundle.Unload(true);

        Assert.Equal(3, loaded.Length);
        Assert.All(loaded, a => Assert.True(a.IsDestroyed));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // An unloaded bundle throws on use, unlike a missing name, which gives null.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("atlas.png"));
    }

    [Fact]
    public void UnloadFalseKeepsObjectsWholeAndTheFileCanBeOpenedAgain()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        var tex = bundle.LoadAsset<Texture2D>("atlas.png")!;

        bundle.Unload(false);
        File.Delete(path); // nothing may be read from the file any more
        // Writes the same bundle name, and so the same path, to let the file be opened a second
        // time below.
        _fx.Write(BundleFixture.Atlas());

        Assert.False(tex.IsDestroyed);
        Assert.Equal(Color.FromBytes(60, 0, 7), tex.GetPixel(1, 0));
        var again = AssetBundle.LoadFromFile(path, offset)!;
        var tex2 = again.LoadAsset<Texture2D>("atlas.png")!;
        // The second opening has its own cache: it makes a new texture with equal pixels, while
        // the first one lives on.
        Assert.NotSame(tex, tex2);
        Assert.Equal(tex.Pixels.ToArray(), tex2.Pixels.ToArray());
    }

    [Fact]
    public void AsyncOpenAndAsyncLoadDeliverTheSameAssets()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var open = AssetBundle.LoadFromFileAsync(path, offset);
        // The result of Wait is asserted, so a load that hangs fails after ten seconds instead of
        // blocking the run.
        Assert.True(open.Completion.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(open.IsDone);
        Assert.Equal(1f, open.Progress);
        var bundle = open.AssetBundle!;

        var load = bundle.LoadAssetWithSubAssetsAsync("atlas.png", typeof(Sprite));
        Assert.True(load.Completion.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(load.IsDone);
        Assert.Equal(["a", "b"], load.AllAssets.Select(a => a.Name));
        // Asset is the first match of the request, sprite "a", and is the same object that a
        // synchronous load returns.
        Assert.Same(load.Asset, bundle.LoadAsset<Sprite>("atlas.png"));

        var all = bundle.LoadAllAssetsAsync();
        Assert.True(all.Completion.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(all.IsDone);
        Assert.Same(bundle.LoadAsset("atlas.png"), Assert.Single(all.AllAssets));
    }

    [Fact]
    public void AsyncLoadOfAMissingNameIsDoneWithNothing()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Atlas().ToArray())!;
        var load = bundle.LoadAssetAsync("nope.png");
        // There is no wait before this check: a request for an unknown name must be finished as
        // soon as it is returned.
        Assert.True(load.IsDone);
        Assert.Null(load.Asset);
    }

    [Fact]
    public void AsyncLoadStillRunningWhenTheBundleUnloadsEndsWithoutResult()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Atlas().ToArray())!;
        var load = bundle.LoadAllAssetsAsync(typeof(Asset));
        // Unloads without waiting, so the load may be at any stage. Whatever it had reached, it
        // must complete and hand out no objects of the dead bundle.
        bundle.Unload(true);
        load.Completion.Wait(TimeSpan.FromSeconds(10));
        Assert.True(load.IsDone);
        Assert.Empty(load.AllAssets);
    }

    [Fact]
    public void MemoryBundlesOpenWithoutPad()
    {
        // ToArray gives the bundle without the pad that WriteFile puts in front, so LoadFromMemory
        // takes no offset.
        var bytes = BundleFixture.Atlas().ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Equal("<memory>", bundle.SourcePath);
        Assert.NotNull(bundle.LoadAsset<Texture2D>("atlas.png"));
    }

    [Fact]
    public void StreamedSceneBundlesListScenesAndNoAssets()
    {
        var w = new BundleWriter("scenes/battle_01.scene.k", BundleFlags.StreamedScene);
        w.AddMain("scenes/battle_01.scene", AssetKind.Scene, BundleFixture.Utf8("{\"roots\":[]}"), "battle_01");
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["scenes/battle_01.scene"], bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());
        // The scene entry exists but is reachable only through GetAllScenePaths; asking for it as
        // an asset gives null.
        Assert.Null(bundle.LoadAsset("battle_01.scene"));
    }
}
