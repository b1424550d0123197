using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Gorsel.Engine.Scene;

namespace Framework.Pool;

/// <summary>
/// The templates of a pool by name, read-only to users: only the pool adds, removes and clears
/// entries. Looking up a name that is not there throws <see cref="KeyNotFoundException"/>.
/// </summary>
public sealed class PrefabsDict : IReadOnlyDictionary<string, Transform>
{
    private readonly Dictionary<string, Transform> _prefabs = [];

    public Transform this[string key] => _prefabs[key];

    public int Count => _prefabs.Count;

    public IEnumerable<string> Keys => _prefabs.Keys;

    public IEnumerable<Transform> Values => _prefabs.Values;

    public bool ContainsKey(string key) => _prefabs.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out Transform value) => _prefabs.TryGetValue(key, out value);

    public Dictionary<string, Transform>.Enumerator GetEnumerator() => _prefabs.GetEnumerator();

    IEnumerator<KeyValuePair<string, Transform>> IEnumerable<KeyValuePair<string, Transform>>.GetEnumerator() => _prefabs.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _prefabs.GetEnumerator();

    internal void _Add(string prefabName, Transform prefab) => _prefabs[prefabName] = prefab;

    internal bool _Remove(string prefabName) => _prefabs.Remove(prefabName);

    internal void _Clear() => _prefabs.Clear();
}
