using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Panel templates through the loader factory: synchronous object loads and loader-owned clones.
/// </summary>
internal sealed class LoaderTemplateSource : IUITemplateSource
{
    private bool _packageTried;

    public BaseLoader? Load(string address)
    {
        UsePackageBundlesInDevelopment();
        return LoaderFactory.LoadObject(address, LoaderMode.Sync);
    }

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
        UsePackageBundlesInDevelopment();
        FileLoader loader = LoaderFactory.LoadFile(path, LoaderMode.Sync);
        asset = loader.Asset;
        return loader;
    }

    public void Release(BaseLoader? loader, bool gcNow) => LoaderFactory.ReleaseLoader(loader, gcNow);

    // A development start reads scripts from loose files, and nothing else can serve assets then: the
    // built package's bundles are the only templates there are. When the package holds its file list,
    // assets come from its bundles (its file list and manifest are read here, as the hot update would).
    private void UsePackageBundlesInDevelopment()
    {
        if (ResourceModule.IsLoadFromBundle || _packageTried)
            return;
        _packageTried = true;
        string list = Path.Combine(PathUtils.GetDir(ProviderType.App), PackageStartUp.PatchInfoName);
        if (!File.Exists(list))
        {
            EngineLog.Log($"UI: development start without a built package ({list} is missing); panels cannot be loaded");
            return;
        }
        ResourceModule.s_isLoadFromBundle = static () => true;
        if (!AssetLoader.isManifestLoaded && !PackageStartUp.Init())
            ResourceModule.s_isLoadFromBundle = null;
        else
            EngineLog.Log("UI: development start: assets come from the bundles of the built package");
    }
}
