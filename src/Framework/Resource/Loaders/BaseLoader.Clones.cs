using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Resource.Loaders;

// The clones made from a loader's result; the loader owns them.
public abstract partial class BaseLoader
{
    // Oldest first. Clones destroyed by their users stay until the next prune, which runs when the
    // list has doubled since the last one: a template revived again and again within its linger
    // time keeps its live clones, not every clone it ever made.
    private List<SceneObject> _clones = new();
    private int _pruneAt = MinPruneCount;
    private const int MinPruneCount = 8;

    /// <summary>The clones made by <see cref="GetClone"/> that may still be alive, oldest first.</summary>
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
        if (_clones.Count >= _pruneAt)
            PruneClones();
        _clones.Add(clone);
        return clone;
    }

    private void PruneClones()
    {
        _clones.RemoveAll(static c => c.IsDestroyed);
        _pruneAt = Math.Max(MinPruneCount, 2 * _clones.Count);
    }

    private void ResetClones()
    {
        _clones = new List<SceneObject>();
        _pruneAt = MinPruneCount;
    }

    private void DestroyClones()
    {
        // Newest first, as they were made on top of each other.
        for (int i = _clones.Count - 1; i >= 0; i--)
        {
            var clone = _clones[i];
            if (!clone.IsDestroyed)
                SceneObject.Destroy(clone);
        }
        _clones.Clear();
        _pruneAt = MinPruneCount;
    }
}
