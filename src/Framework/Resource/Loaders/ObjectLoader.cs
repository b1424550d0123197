using System.Collections;
using Gorsel.Engine.Scene;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads a template object through a file loader, and makes one clone of it on demand
/// (<see cref="Asset"/>), apart from the clones of <see cref="BaseLoader.GetClone"/>.
/// </summary>
public sealed class ObjectLoader : BaseLoader
{
    private SceneObject? _asset;

    /// <summary>The file loader of the template, or null.</summary>
    public FileLoader? loaderFile { get; private set; }

    /// <summary>The file loader's progress.</summary>
    public override float Progress
    {
        get => loaderFile?.Progress ?? 0;
        set { }
    }

    /// <summary>The one clone of the template, made on first use and again after it was destroyed; null when the result is no template object.</summary>
    public SceneObject? Asset
    {
        get
        {
            if (_asset is not null && !_asset.IsDestroyed)
                return _asset;
            _asset = ResultObject is SceneObject template ? SceneObject.Instantiate(template) : null;
            return _asset;
        }
    }

    // The file loader is awaited by the load task, not through a callback: a callback is dropped
    // when the file loader is force-disposed, and this loader would then never complete.
    protected override IEnumerator CoLoad()
    {
        var file = LoaderFactory.LoadFile(Url, mode);
        loaderFile = file;
        while (IsWaitingFor(file))
            yield return null;
        if (EndIfDisposed(file))
            yield break;
        // A template loads from its bundle as an inactive, detached object tree, which the bundle owns.
        OnFinish(file.ResultObject);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        if (_asset is not null && !_asset.IsDestroyed)
            EngineObject.Destroy(_asset);
        _asset = null;
        if (loaderFile != null)
        {
            LoaderFactory.ReleaseLoader(loaderFile);
            loaderFile = null;
        }
        base.DoDispose(unloadAssets);
    }
}
