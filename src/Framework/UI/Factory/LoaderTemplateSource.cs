using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Panel templates through the loader factory: synchronous object loads and loader-owned clones.
/// Where the templates come from was decided by the start-up chain (<see cref="ResourceModule.AssetSource"/>).
/// </summary>
internal sealed class LoaderTemplateSource : IUITemplateSource
{
    public BaseLoader? Load(string address) => LoaderFactory.LoadObject(address, LoaderMode.Sync);

    public SceneObject? Instantiate(BaseLoader? loader, string address)
    {
        if (loader is null || !loader.IsSuccess)
        {
            // A misspelled window name is found by the script line that asked for it.
            string caller = Framework.Lua.ScriptCaller.Where() is { } where ? $" (asked for by {where})" : "";
            EngineLog.Error(ResourceModule.IsLoadFromBundle
                ? $"UI: template '{address}' could not be loaded; no panel was made{caller}"
                : $"UI: template '{address}' could not be loaded: assets come from {ResourceModule.AssetSource} (no built package); no panel was made{caller}");
            return null;
        }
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
