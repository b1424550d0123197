using System.Numerics;
using Brisle.Binding;
using Framework.Tools;
using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>
/// One way of steering the camera: a template loaded under the camera root whose anchor object carries the
/// camera group while the node is active. The base keeps the anchor and does nothing else; the node kinds
/// override what they steer. A node whose template did not load has no anchor and only keeps its key.
/// </summary>
[LuaBind]
public class BaseControllerNode
{
    /// <summary>The template path.</summary>
    public string path { get; }

    /// <summary>The key in the manager's registry.</summary>
    public int key { get; }

    /// <summary>The node's kind.</summary>
    public CameraControllerNodeType nodeType { get; internal set; }

    /// <summary>The anchor object (the template's clone), or null when the template did not load.</summary>
    public SceneObject? nodeGo { get; protected set; }

    /// <summary>True from activation until deactivation.</summary>
    public bool inActive { get; protected set; }

    /// <summary>True once the node was deleted from its manager.</summary>
    [LuaIgnore]
    public bool IsDeleted { get; private set; }

    protected BaseControllerNode(string path, int key)
    {
        this.path = path;
        this.key = key;
    }

    /// <summary>Loads the template synchronously and parents its clone under the camera root, keeping its world pose.</summary>
    internal void Load(Transform root)
    {
        SceneObject? clone = CameraManager.InstantiateTemplate(path);
        if (clone == null)
            return;
        nodeGo = clone;
        clone.Transform.SetParent(root, true);
        LoadPrefabFinish();
    }

    protected virtual void LoadPrefabFinish()
    {
    }

    /// <summary>The anchor's transform.</summary>
    public virtual Transform? GetNodeTransform() => Alive(nodeGo)?.Transform;

    public virtual void SetTarget(Transform? tf, bool immidiate)
    {
    }

    public virtual void OnSetDefault()
    {
    }

    public virtual void SaveCameraState()
    {
    }

    public virtual void SetCameraPosition(Vector3 cameraPosition)
    {
    }

    public virtual void SetCameraRotation(int type, float duration, float x, float y, float z, float distance)
    {
    }

    public virtual void SetCameraOffset(float x, float y, float z)
    {
    }

    /// <summary>Where the camera group hangs while the node is active: the anchor.</summary>
    public virtual Transform? GetRoot() => Alive(nodeGo)?.Transform;

    /// <summary>Activation: <paramref name="preNodeTransform"/> is the previous anchor (null on the first switch).</summary>
    public virtual void active(Transform? preNodeTransform, float fixedTime)
    {
        inActive = true;
        SetNodeActive(true);
    }

    public virtual void deactive() => inActive = false;

    /// <summary>Destroys the anchor object.</summary>
    public virtual void OnDestroy()
    {
        IsDeleted = true;
        EngineUtils.Destroy(nodeGo);
    }

    public virtual void SetNodeActive(bool active)
    {
        if (Alive(nodeGo) is { } go)
            go.SetActive(active);
    }

    protected static SceneObject? Alive(SceneObject? go) => go != null && !go.IsDestroyed ? go : null;
}
