using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// One body part of a composite model: its template path, its loader (one reference, released once), whether
/// a completion pass attached it, and the objects it put on the model (its clone and the skinned-mesh objects
/// lifted out of it), destroyed together. A scaled part owns one mesh copy per renderer, destroyed with it.
/// </summary>
public sealed class PartLoadState
{
    private LoaderDelgate? _callback;
    private readonly List<Mesh> _scaledMeshes = [];

    public PartLoadState(string path, Action<string>? loadCallback)
    {
        PartPath = path ?? "";
        LoadCallback = loadCallback;
    }

    public string PartPath { get; }

    public ObjectLoader? Loader { get; set; }

    public bool IsLoaded { get; set; }

    public List<SceneObject> NodeList { get; private set; } = [];

    public Action<string>? LoadCallback { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Requests the part's template (path + ".prefab"); a late or superseded completion is ignored.</summary>
    public void LoadPart(LoaderMode mode, LoaderDelgate callback)
    {
        if (IsDisposed)
            return;
        _callback = callback;
        ObjectLoader? issued = null;
        issued = LoaderFactory.LoadObject(PartPath + ".prefab", mode, (ok, loader) =>
        {
            if (IsDisposed || (Loader != null && !ReferenceEquals(Loader, loader)))
                return;
            Loader = (ObjectLoader)loader;
            _callback?.Invoke(ok, loader);
        });
        Loader ??= issued;
    }

    /// <summary>Takes over another part's nodes (and scaled meshes); returns its loader, which the caller parks.</summary>
    public ObjectLoader? EmplaceFrom(PartLoadState other)
    {
        DestroyNodes(hide: false);
        NodeList = other.NodeList;
        _scaledMeshes.AddRange(other._scaledMeshes);
        other._scaledMeshes.Clear();
        other.NodeList = [];
        other.LoadCallback = null;
        ObjectLoader? loader = other.Loader;
        other.Loader = null;
        return loader;
    }

    /// <summary>The part's own copy of a renderer's mesh, made once and reused by later scalings.</summary>
    internal Mesh OwnMesh(SkinnedMeshRenderer renderer)
    {
        Mesh shared = renderer.SharedMesh!;
        if (_scaledMeshes.Contains(shared))
            return shared;
        var copy = new Mesh(shared) { Name = shared.Name + " (Scaled)" };
        _scaledMeshes.Add(copy);
        renderer.SharedMesh = copy;
        return copy;
    }

    /// <summary>Destroys every node (switching its renderer off first when <paramref name="hide"/>) and the scaled mesh copies.</summary>
    public void DestroyNodes(bool hide)
    {
        foreach (SceneObject node in NodeList)
        {
            if (node.IsDestroyed)
                continue;
            if (hide && node.GetComponent<Renderer>() is { } r)
                r.Enabled = false;
            SceneObject.Destroy(node);
        }
        NodeList.Clear();
        foreach (Mesh m in _scaledMeshes)
            SceneObject.Destroy(m);
        _scaledMeshes.Clear();
    }

    /// <summary>Once: destroys the nodes, releases the loader, drops the callback.</summary>
    public void DoDispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        DestroyNodes(hide: false);
        LoaderFactory.ReleaseLoader(Loader);
        Loader = null;
        LoadCallback = null;
        _callback = null;
    }
}
