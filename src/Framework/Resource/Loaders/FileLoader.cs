using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads one asset out of the bundle that holds it (its pack-info group, else its path + ".k"),
/// through an asset-bundle loader it holds a reference on. Served by LoadFile and the sprite,
/// audio and font entries.
/// </summary>
public sealed class FileLoader : BaseLoader
{
    private SceneObject? _placeholder;

    /// <summary>The bundle loader this loader holds a reference on, or null.</summary>
    public AssetLoader? loaderAsset { get; private set; }

    /// <summary>The bundle loader's progress; 0 while there is none.</summary>
    public override float Progress
    {
        get => loaderAsset?.Progress ?? 0;
        set { }
    }

    /// <summary>The result as an asset or a scene object, else null.</summary>
    public object? Asset => ResultObject is Gorsel.Engine.Assets.Asset or EngineObject ? ResultObject : null;

    protected override IEnumerator CoLoad()
    {
        if (!ResourceModule.IsLoadFromBundle)
        {
            OnFinish(null);
            yield break;
        }
        var bundleLoader = LoaderFactory.LoadAsset(AssetLoader.GetBundleFromAsset(Url), mode);
        loaderAsset = bundleLoader;
        while (!bundleLoader.IsCompleted)
            yield return null;

        if (bundleLoader.IsError || bundleLoader.ResultObject == null || bundleLoader.IsReadyDisposed)
        {
            LoaderFactory.ReleaseLoader(bundleLoader);
            loaderAsset = null;
            OnFinish(null);
            yield break;
        }
        var bundle = bundleLoader.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }
        string assetName = AssetNameOf(Url);
        if (bundle.IsStreamedSceneAssetBundle)
        {
            var placeholder = new SceneObject(string.Format("{0}~{1}", "", Url));
            placeholder.Transform.SetParent(ResourceModule.Instance.Transform, worldPositionStays: false);
            _placeholder = placeholder;
            OnFinish(placeholder);
            yield break;
        }
        if (IsLoadModeSync())
        {
            OnFinish(bundle.LoadAsset(assetName));
            yield break;
        }
        var request = bundle.LoadAssetAsync(assetName);
        // Never done inside the starting call, even when the bundle was open and the worker quick.
        do
            yield return null;
        while (!request.IsDone);
        OnFinish(request.Asset);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        if (loaderAsset != null)
        {
            LoaderFactory.ReleaseLoader(loaderAsset);
            loaderAsset = null;
        }
        // Only the scene placeholder is this loader's own; a template object belongs to its bundle.
        if (_placeholder is not null && !_placeholder.IsDestroyed)
            EngineObject.Destroy(_placeholder);
        _placeholder = null;
        base.DoDispose(unloadAssets);
    }

    /// <summary>The asset name of a path: its last part, in lower case.</summary>
    internal static string AssetNameOf(string url)
    {
        int slash = url.LastIndexOf('/');
        return (slash < 0 ? url : url.Substring(slash + 1)).ToLowerInvariant();
    }
}
