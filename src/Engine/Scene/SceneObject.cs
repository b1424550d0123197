using Gorsel.Engine.Core;

namespace Gorsel.Engine.Scene;

/// <summary>
/// A named node of a scene: a <see cref="Transform"/> (always its first component), more components, and
/// child objects through the transform. Activity is inherited: an object is active in the hierarchy only
/// while it and every parent are active. A new object is a root of the active scene. Main thread only.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private Transform _transform;
    private Scene? _scene;
    private int _layer;
    private string _tag = UntaggedTag;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroying;

    /// <summary>The tag of an object that has none.</summary>
    public const string UntaggedTag = "Untagged";

    /// <summary>Creates an active object with a plain transform as a root of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, new Transform(), SceneManager.ActiveScene)
    {
    }

    /// <summary>Creates an object with this transform; with a scene it becomes one of its roots and is activated.</summary>
    internal SceneObject(string name, Transform transform, Scene? scene)
        : base(name)
    {
        _transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            UpdateActiveInHierarchy();
        }
    }

    /// <summary>The object's transform (replaced when a derived transform is added).</summary>
    public Transform Transform => _transform;

    /// <summary>The scene that holds this object's root.</summary>
    public Scene Scene => _scene ?? throw new InvalidOperationException($"'{Name}' is in no scene.");

    /// <summary>The object's layer, 0-31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            Layers.CheckLayer(value);
            _layer = value;
        }
    }

    /// <summary>A free-form tag; <see cref="UntaggedTag"/> by default.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True while this object and all its parents are active (and its scene is loaded).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Sets the object's own active flag; components below enable or disable accordingly, and tasks hosted there end on deactivation.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// The first active object with this name in the loaded scenes (depth first, roots in order), or null. When no
    /// object has the name and it holds a '/', it is read as a hierarchy path: "/a/b" from a root named "a",
    /// "a/b" from the first active object named "a" anywhere; every object on the path must be active.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SceneManager.FindActive(name) ?? (name.Contains('/') ? SceneManager.FindActivePath(name) : null);
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> and, when it changed, tells the components and the children.</summary>
    internal void UpdateActiveInHierarchy()
    {
        Transform? parent = _transform.Parent;
        bool now = _activeSelf && !IsDestroyed && _scene is not null && _scene.IsLoaded && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (!now)
                c.StopAllTasks();
            c.UpdateActivation();
        }
        List<Transform> children = _transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.UpdateActiveInHierarchy();
    }

    /// <summary>Sets the scene of this object and everything below it.</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        List<Transform> children = _transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal void NotifyChildrenChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            try
            {
                _components[i].OnTransformChildrenChanged();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, _components[i]);
            }
        }
    }

    internal void NotifyParentChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            try
            {
                _components[i].OnTransformParentChanged();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, _components[i]);
            }
        }
        List<Transform> children = _transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.NotifyParentChanged();
    }

    internal override void DestroyNow()
    {
        // A destroy callback may destroy its own object or a child again while the tree is being destroyed.
        if (IsDestroyed || _destroying)
            return;
        Transform? parent = _transform.Parent;
        if (parent is null)
            _scene?.RemoveRoot(this);
        else
        {
            parent.Children.Remove(_transform);
            _transform.LinkParent(null);
        }
        DestroyTree();
        parent?.SceneObject.NotifyChildrenChanged();
    }

    private void DestroyTree()
    {
        _destroying = true;
        IsDestroyPending = true;
        _activeInHierarchy = false;
        for (int i = 1; i < _components.Count; i++)
            _components[i].RunDestroy();
        // Callbacks may move or destroy children meanwhile: walk the children as they were.
        Transform[] children = [.. _transform.Children];
        for (int i = 0; i < children.Length; i++)
        {
            if (ReferenceEquals(children[i].Parent, _transform))
                children[i].SceneObject.DestroyTree();
        }
        _transform.RunDestroy();
        _transform.Children.Clear();
        _components.Clear();
        _components.Add(_transform);
        _scene = null;
        IsDestroyed = true;
    }
}
