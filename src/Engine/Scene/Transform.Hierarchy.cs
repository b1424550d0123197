using System.Numerics;

namespace Gorsel.Engine.Scene;

public partial class Transform
{
    [NonCloned]
    private Transform? _parent;

    [NonCloned]
    private List<Transform> _children = [];

    /// <summary>The parent transform, or null for a root of its scene. Setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>
    /// The descendant at a relative path of child names separated by '/' ("a/b"), inactive objects included,
    /// or null. Each step takes the first child of that name. Allocates nothing.
    /// </summary>
    public Transform? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        Transform? current = this;
        ReadOnlySpan<char> rest = relativePath.AsSpan();
        while (current is not null)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> name = slash < 0 ? rest : rest[..slash];
            if (name.Length > 0)
                current = current.FindChild(name);
            if (slash < 0)
                return current;
            rest = rest[(slash + 1)..];
        }
        return null;
    }

    /// <summary>True when this is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Position among the siblings (among the scene's roots for a root).</summary>
    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        List<Transform> siblings = _parent._children;
        int current = siblings.IndexOf(this);
        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (current == index)
            return;
        siblings.RemoveAt(current);
        siblings.Insert(index, this);
        _parent.SceneObject.NotifyChildrenChanged();
    }

    /// <summary>Moves this transform before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its current scene) as the last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and (approximately)
    /// scale are kept; without it the local values are kept. A parent that is this transform or below it is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent is not null)
        {
            ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{Name}' to '{parent.Name}': that is the object itself or one of its children.");
        }
        if (ReferenceEquals(parent, _parent))
            return;

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        Transform? oldParent = _parent;
        Scene scene = SceneObject.Scene;
        if (oldParent is null)
            scene.RemoveRoot(SceneObject);
        else
            oldParent._children.Remove(this);

        _parent = parent;
        if (parent is null)
            scene.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, scene))
                SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Concatenate(worldRotation, Quaternion.Inverse(parent.Rotation)));
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
            if (parent is null)
                _localScale = worldScale;
            else
            {
                Vector3 parentScale = parent.LossyScale;
                _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            }
        }
        ForceInvalidate();
        OnLocalChanged();

        SceneObject.UpdateActiveInHierarchy();
        oldParent?.SceneObject.NotifyChildrenChanged();
        parent?.SceneObject.NotifyChildrenChanged();
        SceneObject.NotifyParentChanged();
    }

    internal List<Transform> Children => _children;

    /// <summary>Sets the parent link only; the caller keeps lists, scene and activity consistent.</summary>
    internal void LinkParent(Transform? parent) => _parent = parent;

    /// <summary>Takes over the hierarchy links of the transform this one replaces.</summary>
    internal void TakeHierarchyFrom(Transform old)
    {
        _parent = old._parent;
        _children = old._children;
        old._children = [];
        for (int i = 0; i < _children.Count; i++)
            _children[i]._parent = this;
        if (_parent is not null)
        {
            int index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }
        CopyLocal(old);
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (name.SequenceEqual(_children[i].SceneObject.Name))
                return _children[i];
        }
        return null;
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
