using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads one asset out of the bundle that holds it (its pack-info group, else its path + ".k"),
/// through an asset-bundle loader it holds a reference on. Served by LoadFile and the sprite,
/// audio and font entries.
/// </summary>
public sealed class FileLoader : BundleAssetLoader
{
    private SceneObject? _placeholder;

    /// <summary>The result as an asset or a scene object, else null.</summary>
    public object? Asset => ResultObject is Gorsel.Engine.Assets.Asset or EngineObject ? ResultObject : null;

    protected override IEnumerator CoLoad()
    {
        if (!StartBundleLoad())
            yield break;
        while (IsWaitingForBundle)
            yield return null;
        var bundle = TakeBundle();
        if (bundle == null)
            yield break;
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
        while (!request.IsDone && !IsDisposed);
        if (!EndIfDisposed())
            OnFinish(request.Asset);
    }

    protected override void DoDispose(bool unloadAssets)
    {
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
