using System.Numerics;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Clones <paramref name="original"/> with its children and components. Component fields are copied by a
    /// copier compiled once per type; references into the cloned tree point at the clones, lists and arrays
    /// are new copies. The clone's root is named after the original with "(Clone)" appended.
    /// Without a parent the clone is a root of the active scene at the original's world position and
    /// rotation; with one it is that parent's last child, keeping the original's local placement, or its
    /// world placement when <paramref name="worldPositionStays"/>. Each clone component gets
    /// <see cref="Component.OnCloned"/>, then the clone is activated (creation and enable callbacks).
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        if (parent is not null)
            ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);

        var map = new CloneMap();
        var pairs = new List<Component>();
        SceneObject root = CloneStructure(original, map, pairs);
        root.Name = original.Name + "(Clone)";

        for (int i = 0; i < pairs.Count; i += 2)
        {
            Component source = pairs[i];
            Component clone = pairs[i + 1];
            clone.Info.CopyFields(source, clone, map);
            clone.CopyStateFrom(source);
            if (clone is Transform t)
                t.ForceInvalidate();
        }

        Scene scene = parent is null ? SceneManager.ActiveScene : parent.SceneObject.Scene;
        root.SetSceneRecursive(scene);
        Transform rootTransform = root._transform;
        if (parent is null)
        {
            scene.AddRoot(root);
            rootTransform.LocalPosition = original._transform.Position;
            rootTransform.LocalRotation = original._transform.Rotation;
        }
        else
        {
            rootTransform.LinkParent(parent);
            parent.Children.Add(rootTransform);
            rootTransform.ForceInvalidate();
            if (worldPositionStays)
            {
                Vector3 scale = original._transform.LossyScale;
                Vector3 parentScale = parent.LossyScale;
                rootTransform.Rotation = original._transform.Rotation;
                rootTransform.Position = original._transform.Position;
                rootTransform.LocalScale = new Vector3(
                    parentScale.X == 0f ? scale.X : scale.X / parentScale.X,
                    parentScale.Y == 0f ? scale.Y : scale.Y / parentScale.Y,
                    parentScale.Z == 0f ? scale.Z : scale.Z / parentScale.Z);
            }
        }

        for (int i = 0; i < pairs.Count; i += 2)
        {
            try
            {
                pairs[i + 1].OnCloned(pairs[i]);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, pairs[i + 1]);
            }
        }

        root.UpdateActiveInHierarchy();
        parent?.SceneObject.NotifyChildrenChanged();
        return root;
    }

    /// <summary>The generic form of <see cref="Instantiate(SceneObject, Transform?, bool)"/> for a component: clones its object and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject owner = original.SceneObject;
        int index = owner._components.IndexOf(original);
        SceneObject clone = Instantiate(owner, parent, worldPositionStays);
        return (T)clone._components[index];
    }

    /// <summary>Creates the clone objects and components (inactive, in no scene) and records original/clone pairs.</summary>
    private static SceneObject CloneStructure(SceneObject original, CloneMap map, List<Component> pairs)
    {
        var transform = (Transform)original._transform.Info.Create();
        var clone = new SceneObject(original.Name, transform, scene: null)
        {
            _layer = original._layer,
            _tag = original._tag,
            _activeSelf = original._activeSelf,
        };
        map.Add(original, clone);
        map.Add(original._transform, transform);
        pairs.Add(original._transform);
        pairs.Add(transform);
        for (int i = 1; i < original._components.Count; i++)
        {
            Component source = original._components[i];
            Component copy = source.Info.Create();
            copy.Attach(clone);
            clone._components.Add(copy);
            map.Add(source, copy);
            pairs.Add(source);
            pairs.Add(copy);
        }
        List<Transform> children = original._transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = CloneStructure(children[i].SceneObject, map, pairs);
            child._transform.LinkParent(transform);
            transform.Children.Add(child._transform);
        }
        return clone;
    }
}
