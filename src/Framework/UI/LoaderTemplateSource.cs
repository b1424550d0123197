using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Panel templates through the loader factory: synchronous object loads and loader-owned clones.</summary>
internal sealed class LoaderTemplateSource : IUITemplateSource
{
    public BaseLoader? Load(string address) => LoaderFactory.LoadObject(address, LoaderMode.Sync);

    public SceneObject? Instantiate(BaseLoader? loader, string address)
    {
        if (loader is null || !loader.IsSuccess)
            return null;
        try
        {
            return loader.GetClone();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error($"UI: '{address}' is not a panel template: {e.Message}");
            return null;
        }
    }

    public BaseLoader? LoadAsset(string path, out object? asset)
    {
        FileLoader loader = LoaderFactory.LoadFile(path, LoaderMode.Sync);
        asset = loader.Asset;
        return loader;
    }

    public void Release(BaseLoader? loader, bool gcNow) => LoaderFactory.ReleaseLoader(loader, gcNow);
}
