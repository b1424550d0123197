namespace Gorsel.Engine.Scene;

/// <summary>A set of root objects loaded together (see <see cref="SceneManager"/>). Main thread only.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name) => Name = name;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>True from creation or load until unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the root objects in order.</summary>
    public void GetRootObjects(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_roots);
    }

    /// <summary>The root object at <paramref name="index"/>.</summary>
    public SceneObject GetRootAt(int index) => _roots[index];

    /// <inheritdoc />
    public override string ToString() => $"Scene '{Name}'";

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        int current = _roots.IndexOf(o);
        index = Math.Clamp(index, 0, _roots.Count - 1);
        if (current < 0 || current == index)
            return;
        _roots.RemoveAt(current);
        _roots.Insert(index, o);
    }

    /// <summary>Destroys every root object now (the unload).</summary>
    internal void DestroyAll()
    {
        while (_roots.Count > 0)
            EngineObject.DestroyImmediate(_roots[0]);
    }
}
