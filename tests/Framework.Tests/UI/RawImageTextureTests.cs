using Framework;
using Framework.Resource;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.UI;

/// <summary>Raw image textures load wherever the loaders load from, whatever the scripts' mode is.</summary>
public sealed class RawImageTextureTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public RawImageTextureTests()
    {
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/guires/icons/hero.png.k", w => PackageFixture.Texture(w, "hero.png", 4, 2));
        package.Commit();
        // Loose scripts: the game configuration says no bundles, as in every development start.
        GameConfig.SetABConfig(false);
    }

    public void Dispose()
    {
        GameConfig.Initialize();
        _scope.Dispose();
    }

    [Theory]
    [InlineData(AssetSource.PackageBundles, true)]
    [InlineData(AssetSource.Bundles, true)]
    [InlineData(AssetSource.LooseFiles, false)]
    public void TheTextureLoadsWhenAssetsComeFromBundles(AssetSource source, bool loads)
    {
        ResourceModule.SetAssetSource(source);
        var image = new SceneObject("icon").AddComponent<RawImage>();

        var loader = UIUtils.SetRawImageTexture(image, "icons/hero", isAsync: false);

        Assert.Equal(loads, loader is not null);
        Assert.Equal(loads ? "hero.png" : null, image.Texture?.Name);
    }
}
