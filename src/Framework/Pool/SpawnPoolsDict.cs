using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Pool;

/// <summary>
/// Pools by name, with a creation callback per name. Read-only to users: pools register themselves
/// when created and unregister when destroyed. The name "Pool" is reserved: a pool made on an
/// existing object under a name containing it takes the name without it. Main thread only.
/// </summary>
public sealed class SpawnPoolsDict : IReadOnlyDictionary<string, SpawnPool>
{
    private const string Reserved = "Pool";

    private readonly Dictionary<string, SpawnPool> _pools = [];
    private readonly Dictionary<string, Action<SpawnPool>> _onCreated = [];

    public SpawnPool this[string key] => _pools[key];

    public int Count => _pools.Count;

    public IEnumerable<string> Keys => _pools.Keys;

    public IEnumerable<SpawnPool> Values => _pools.Values;

    public bool ContainsKey(string key) => _pools.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out SpawnPool value) => _pools.TryGetValue(key, out value);

    public Dictionary<string, SpawnPool>.Enumerator GetEnumerator() => _pools.GetEnumerator();

    IEnumerator<KeyValuePair<string, SpawnPool>> IEnumerable<KeyValuePair<string, SpawnPool>>.GetEnumerator() => _pools.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _pools.GetEnumerator();

    /// <summary>Makes a scene object named <paramref name="poolName"/> + "Pool" with a new pool, registered under <paramref name="poolName"/>.</summary>
    public SpawnPool Create(string poolName)
    {
        ArgumentException.ThrowIfNullOrEmpty(poolName);
        var owner = new SceneObject(poolName + Reserved);
        return owner.AddComponent<SpawnPool>();
    }

    /// <summary>
    /// Puts a new pool on <paramref name="owner"/> under <paramref name="poolName"/> (every "Pool" in it
    /// removed); a name registered already is refused.
    /// </summary>
    public SpawnPool Create(string poolName, SceneObject owner)
    {
        ArgumentException.ThrowIfNullOrEmpty(poolName);
        ArgumentNullException.ThrowIfNull(owner);
        string name = poolName.Replace(Reserved, "", StringComparison.Ordinal);
        if (name.Length == 0)
            throw new ArgumentException($"POOL: '{poolName}' leaves no name once the reserved word \"{Reserved}\" is taken out.", nameof(poolName));
        if (_pools.ContainsKey(name))
            throw new InvalidOperationException($"POOL: a pool named '{name}' exists already.");
        string ownerName = owner.Name;
        // The pool takes its name from its object when it is created.
        owner.Name = name;
        try
        {
            return owner.AddComponent<SpawnPool>();
        }
        finally
        {
            owner.Name = ownerName;
        }
    }

    /// <summary>Destroys the scene object of the pool of that name; false when there is none.</summary>
    public bool Destroy(string poolName)
    {
        if (!_pools.TryGetValue(poolName, out SpawnPool? pool))
            return false;
        Unregister(pool);
        EngineObject.Destroy(pool.SceneObject);
        return true;
    }

    /// <summary>Destroys the scene object of every pool.</summary>
    public void DestroyAll()
    {
        var pools = new List<SpawnPool>(_pools.Values);
        _pools.Clear();
        foreach (SpawnPool pool in pools)
            EngineObject.Destroy(pool.SceneObject);
    }

    /// <summary>Adds a callback run when a pool of that name is created (callbacks of one name combine).</summary>
    public void AddOnCreatedDelegate(string poolName, Action<SpawnPool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onCreated[poolName] = _onCreated.TryGetValue(poolName, out Action<SpawnPool>? old) ? old + callback : callback;
    }

    /// <summary>Removes a creation callback of that name.</summary>
    public void RemoveOnCreatedDelegate(string poolName, Action<SpawnPool> callback)
    {
        if (!_onCreated.TryGetValue(poolName, out Action<SpawnPool>? old))
            return;
        Action<SpawnPool>? left = old - callback;
        if (left is null)
            _onCreated.Remove(poolName);
        else
            _onCreated[poolName] = left;
    }

    /// <summary>Registers a new pool unless its name is taken (it then stays unregistered), then runs the name's callback.</summary>
    internal bool Register(SpawnPool pool)
    {
        if (!_pools.TryAdd(pool.PoolName, pool))
        {
            EngineLog.Log($"POOL: a pool named '{pool.PoolName}' exists already; the new one on '{pool.SceneObject.Name}' stays unregistered.");
            return false;
        }
        if (_onCreated.TryGetValue(pool.PoolName, out Action<SpawnPool>? callback))
            callback(pool);
        return true;
    }

    /// <summary>Unregisters a pool (when it is the one registered under its name).</summary>
    internal void Unregister(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.PoolName, out SpawnPool? registered) && ReferenceEquals(registered, pool))
            _pools.Remove(pool.PoolName);
    }

    /// <summary>Forgets every pool and callback (a fresh process).</summary>
    internal void Forget()
    {
        _pools.Clear();
        _onCreated.Clear();
    }
}
