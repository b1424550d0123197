using System.Numerics;
using Brisle.Binding;
using Framework.CameraSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Drag;

/// <summary>
/// Drives a layered maze template: the root holds one child per layer ("layer" + number), a
/// "hide_obj" child hidden together with the layer and optionally "art_effect/light". The maze shows
/// one layer at a time, finds its nodes ("node" + index) as <see cref="Node"/> components, reports the
/// node under the pointer and shares one texture loader per image path among its nodes until it is
/// destroyed. Main thread only.
/// </summary>
[LuaBind]
public sealed class MazeController : Component
{
    [NonCloned] private Ray cameraRay;
    [NonCloned] private RaycastHit hitInfo;
    [NonCloned] private Transform? hideObjs;
    [NonCloned] private Transform? curMazeLayer;
    [NonCloned] private readonly Dictionary<int, Node> nodeDic = [];
    [NonCloned] private readonly Dictionary<string, TextureLoader> loaderDic = new(StringComparer.Ordinal);

    /// <summary>The layer shown now, or none before the first <see cref="InitMazeLayer"/>.</summary>
    internal Transform? CurrentLayer => curMazeLayer;

    /// <summary>Number of texture loaders the maze holds.</summary>
    internal int LoaderCount => loaderDic.Count;

    /// <summary>
    /// Shows layer <paramref name="layer"/> ("layer" + number) and empties the node cache. A layer the
    /// template lacks keeps the layer shown before (the root before any layer was found), and is logged.
    /// </summary>
    public void InitMazeLayer(int layer)
    {
        nodeDic.Clear();
        hideObjs ??= Transform.Find("hide_obj");
        Transform? next = Transform.Find("layer" + layer);
        if (next == null)
        {
            EngineLog.Warning($"MAZE: [{SceneObject.Name}] has no layer{layer}; the current layer stays", this);
            // NOTE: falling back to the root and then deactivating it on the next call would hide the whole maze.
            curMazeLayer ??= Transform;
            return;
        }
        if (curMazeLayer != null && curMazeLayer != Transform)
            curMazeLayer.SceneObject.SetActive(false);
        curMazeLayer = next;
        curMazeLayer.SceneObject.SetActive(true);
    }

    /// <summary>The node of index <paramref name="index"/> on the current layer ("node" + index), or none.</summary>
    public Node? GetNode(int index)
    {
        if (nodeDic.TryGetValue(index, out Node? cached) && cached != null)
            return cached;
        Transform? found = curMazeLayer?.Find("node" + index);
        if (found == null)
            return null;
        Node node = found.SceneObject.GetOrAddComponent<Node>();
        node.Bind(this, index);
        nodeDic[index] = node;
        return node;
    }

    /// <summary>The world position of the current layer's "node_first", or (0, 0, 0).</summary>
    public Vector3 GetStartPos() => curMazeLayer?.Find("node_first")?.Position ?? Vector3.Zero;

    /// <summary>The index of the active node under the pointer (any raycast layer), or −1.</summary>
    public int CheckRay()
    {
        Camera? camera = CameraManager.GetMainCamera();
        if (camera == null)
            return -1;
        cameraRay = DragUtils.PointerRay(camera);
        if (!Gorsel.Engine.Physics.Physics.Raycast(cameraRay, out hitInfo))
            return -1;
        SceneObject hit = hitInfo.Collider.SceneObject;
        return hit.ActiveSelf && hit.GetComponent<Node>() is Node node ? node.Id : -1;
    }

    /// <summary>Shows or hides "hide_obj" and every direct child of the current layer; nothing before the first layer.</summary>
    public void SetVisible(bool visible)
    {
        hideObjs?.SceneObject.SetActive(visible);
        if (curMazeLayer == null)
            return;
        for (int i = 0; i < curMazeLayer.ChildCount; i++)
            curMazeLayer.GetChild(i).SceneObject.SetActive(visible);
    }

    /// <summary>The object at <paramref name="path"/> under the root ("art_effect/light" when empty), or none.</summary>
    public SceneObject? GetFollowLightObj(string? path) =>
        Transform.Find(string.IsNullOrEmpty(path) ? "art_effect/light" : path)?.SceneObject;

    /// <summary>
    /// Hands <paramref name="callback"/> the maze's texture loader for <paramref name="path"/>, made
    /// synchronously through the loader factory on first use and shared by every node afterwards (the
    /// callback runs at once when that loader has finished).
    /// </summary>
    internal void LoadTexture(string path, LoaderDelgate callback)
    {
        if (loaderDic.TryGetValue(path, out TextureLoader? loader) && !loader.IsDisposed)
        {
            loader.AddCallback(callback);
            return;
        }
        loaderDic[path] = LoaderFactory.LoadTexture(path, LoaderMode.Sync, callback);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (TextureLoader loader in loaderDic.Values)
            LoaderFactory.ReleaseLoader(loader);
        loaderDic.Clear();
        nodeDic.Clear();
    }
}
