using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Resource.Loaders;

// The clones made from a loader's result; the loader owns them.
public abstract partial class BaseLoader
{
    private Stack<SceneObject> _clones = new();

    /// <summary>The clones made by <see cref="GetClone"/>, most recent on top.</summary>
    [LuaIgnore]
    public IReadOnlyCollection<SceneObject> clones => _clones;

    /// <summary>
    /// Clones the result, which must be a template object: without <paramref name="parent"/> as a
    /// new root, else as its child keeping the template's local placement. Null without a result.
    /// The loader owns the clone: disposing it with unloading destroys the clone.
    /// </summary>
    public SceneObject? GetClone(Transform? parent = null)
    {
        if (ResultObject is null)
            return null;
        var template = ResultObject as SceneObject
            ?? throw new InvalidOperationException($"{GetType().Name}.{nameof(GetClone)}: the result of \"{Url}\" is a {ResultObject.GetType().Name}, not a template object");
        var clone = SceneObject.Instantiate(template, parent, worldPositionStays: false);
        _clones.Push(clone);
        return clone;
    }

    private void ResetClones() => _clones = new Stack<SceneObject>();

    private void DestroyClones()
    {
        while (_clones.Count > 0)
        {
            var clone = _clones.Pop();
            if (!clone.IsDestroyed)
                SceneObject.Destroy(clone);
        }
    }
}
