using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Where the UI factory gets its panel templates: synchronous loads and clones, normally through the loader factory.</summary>
public interface IUITemplateSource
{
    /// <summary>Loads the template at <paramref name="address"/> ("ui/Bag/BagMain.prefab") synchronously; null when there is no loader.</summary>
    BaseLoader? Load(string address);

    /// <summary>A parentless clone of the loaded template, or null when it cannot be cloned.</summary>
    SceneObject? Instantiate(BaseLoader? loader, string address);

    /// <summary>Loads a data asset synchronously; the loader is kept by the caller. <paramref name="asset"/> is null when missing.</summary>
    BaseLoader? LoadAsset(string path, out object? asset);

    /// <summary>
    /// Loads the atlas at <paramref name="atlasAddress"/> synchronously and looks up <paramref name="spriteName"/>
    /// (null when either is missing); the loader is kept by the caller and given back with <see cref="Release"/>.
    /// </summary>
    BaseLoader? LoadSprite(string atlasAddress, string spriteName, out Sprite? sprite)
    {
        AtlasLoader loader = LoaderFactory.LoadAtlas(atlasAddress, LoaderMode.Sync);
        sprite = loader.IsSuccess ? loader.GetSprite(spriteName) : null;
        return loader;
    }

    /// <summary>Gives a template loader back.</summary>
    void Release(BaseLoader? loader, bool gcNow);
}
