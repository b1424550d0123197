using System.Collections;
using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Pool;

/// <summary>
/// An object pool on one scene object (its group node): one <see cref="PrefabPool"/> per template,
/// made on the first spawn of a template it does not know. Spawning takes the oldest waiting instance
/// or clones the template; despawning deactivates the instance and puts it back under the group. Every
/// instance that is spawned or despawned with the message is told "OnSpawned" or "OnDespawned" (with
/// the pool as argument) on all its objects. The owner can destroy every sub-pool that is unused
/// (<see cref="CleanUnusePrefabPool"/>) and release what lies behind the returned keys. The pool reads
/// as a read-only list of its spawned instances. Main thread only; a warmed spawn and despawn pair
/// allocates nothing. Culling, spread preloads and timed despawns run as tasks on this component.
/// </summary>
public sealed partial class SpawnPool : Component, IReadOnlyList<Transform>
{
    internal const string SpawnedMessage = "OnSpawned";
    internal const string DespawnedMessage = "OnDespawned";

    /// <summary>The name the pool is registered under; empty takes the object's name without "Pool" and "(Clone)".</summary>
    public string PoolName = "";

    /// <summary>New clones get unit local scale.</summary>
    public bool MatchPoolScale;

    /// <summary>New clones and their children take the group's layer.</summary>
    public bool MatchPoolLayer;

    /// <summary>Clones are not put under the group node.</summary>
    public bool DontReparent;

    /// <summary>Diagnostic logging.</summary>
    public bool LogMessages;

    /// <summary>Sub-pools configured ahead; they are added when the pool is created.</summary>
    public List<PrefabPool> PerPrefabPoolOptions = [];

    /// <summary>A diagnostic limit of the particle watcher; it changes no behaviour.</summary>
    public float MaxParticleDespawnTime = 300f;

    /// <summary>Replaces cloning for this pool (template, position, rotation) → new object.</summary>
    public Func<SceneObject, Vector3, Quaternion, SceneObject>? InstantiateDelegates;

    /// <summary>Replaces destruction for this pool.</summary>
    public Action<SceneObject>? DestroyDelegates;

    internal readonly List<Transform> _spawned = [];
    private readonly List<PrefabPool> _prefabPools = [];
    private bool _dontDestroyOnLoad;

    /// <summary>The pool's own transform: where waiting instances and new clones go.</summary>
    public Transform Group { get; private set; } = null!;

    /// <summary>The templates of the sub-pools by name.</summary>
    public PrefabsDict Prefabs { get; } = new();

    /// <summary>Keeps the pool's object across scene loads.</summary>
    public bool dontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set
        {
            _dontDestroyOnLoad = value;
            if (value && Group is not null)
                SceneManager.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>A new dictionary from template name to sub-pool, built on each read (a later sub-pool of the same name wins).</summary>
    public Dictionary<string, PrefabPool> PrefabPools
    {
        get
        {
            var pools = new Dictionary<string, PrefabPool>(_prefabPools.Count);
            for (int i = 0; i < _prefabPools.Count; i++)
            {
                if (_prefabPools[i].prefabGO is { } template)
                    pools[template.Name] = _prefabPools[i];
            }
            return pools;
        }
    }

    /// <summary>Number of sub-pools.</summary>
    public int PrefabPoolsCount => _prefabPools.Count;

    /// <summary>Number of spawned instances.</summary>
    public int Count => _spawned.Count;

    /// <summary>A spawned instance by spawn order.</summary>
    public Transform this[int index] => _spawned[index];

    public List<Transform>.Enumerator GetEnumerator() => _spawned.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _spawned.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _spawned.GetEnumerator();

    /// <summary>Copies the spawned instances into <paramref name="array"/> from <paramref name="arrayIndex"/>.</summary>
    public void CopyTo(Transform[] array, int arrayIndex) => _spawned.CopyTo(array, arrayIndex);

    /// <summary>Whether the instance is spawned by this pool.</summary>
    public bool IsSpawned(Transform? instance) => instance is not null && _spawned.Contains(instance);

    /// <summary>
    /// An instance of <paramref name="prefab"/> at the position and rotation, under <paramref name="parent"/>
    /// (or the group node); none when the template's cap is reached.
    /// </summary>
    public Transform? Spawn(Transform prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        Transform? instance;
        PrefabPool? pool = FindPool(prefab.SceneObject);
        if (pool is not null)
        {
            instance = pool.SpawnInstance(pos, rot);
            if (instance is null)
                return null;
        }
        else
        {
            pool = new PrefabPool(prefab);
            CreatePrefabPool(pool);
            instance = pool.SpawnInstance(pos, rot);
            if (instance is null)
                return null;
        }
        Transform? target = parent ?? (DontReparent ? null : Group);
        if (!ReferenceEquals(instance.Parent, target))
            instance.SetParent(target, worldPositionStays: true);
        _spawned.Add(instance);
        Broadcast(instance, SpawnedMessage, this);
        return instance;
    }

    public Transform? Spawn(Transform prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);

    public Transform? Spawn(Transform prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, null);

    public Transform? Spawn(Transform prefab, Transform? parent) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, parent);

    public Transform? Spawn(SceneObject prefab, Vector3 pos, Quaternion rot, Transform? parent) => Spawn(Of(prefab), pos, rot, parent);

    public Transform? Spawn(SceneObject prefab, Vector3 pos, Quaternion rot) => Spawn(Of(prefab), pos, rot, null);

    public Transform? Spawn(SceneObject prefab) => Spawn(Of(prefab), Vector3.Zero, Quaternion.Identity, null);

    public Transform? Spawn(SceneObject prefab, Transform? parent) => Spawn(Of(prefab), Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Spawns the template named <paramref name="prefabName"/>; an unknown name throws <see cref="KeyNotFoundException"/>.</summary>
    public Transform? Spawn(string prefabName) => Spawn(Prefabs[prefabName], Vector3.Zero, Quaternion.Identity, null);

    public Transform? Spawn(string prefabName, Transform? parent) => Spawn(Prefabs[prefabName], Vector3.Zero, Quaternion.Identity, parent);

    public Transform? Spawn(string prefabName, Vector3 pos, Quaternion rot) => Spawn(Prefabs[prefabName], pos, rot, null);

    public Transform? Spawn(string prefabName, Vector3 pos, Quaternion rot, Transform? parent) => Spawn(Prefabs[prefabName], pos, rot, parent);

    /// <summary>Gives a spawned instance back: it is told "OnDespawned", deactivated and put under the pool. Anything else is ignored.</summary>
    public void Despawn(Transform? instance) => Despawn(instance, Transform);

    /// <summary>As <see cref="Despawn(Transform)"/>, putting the instance under <paramref name="parent"/>.</summary>
    public void Despawn(Transform? instance, Transform? parent)
    {
        if (instance is null || !_spawned.Contains(instance))
            return;
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            PrefabPool pool = _prefabPools[i];
            if (pool._spawned.Contains(instance))
            {
                pool.DespawnInstance(instance, true);
                _spawned.Remove(instance);
                if (!ReferenceEquals(instance.Parent, parent))
                    instance.SetParent(parent, worldPositionStays: true);
                return;
            }
        }
    }

    /// <summary>Despawns the instance once it has stayed active for <paramref name="seconds"/> of frame time.</summary>
    public void Despawn(Transform instance, float seconds) => Despawn(instance, seconds, null);

    /// <summary>As <see cref="Despawn(Transform, float)"/>, putting the instance under <paramref name="parent"/> (the pool when none).</summary>
    public void Despawn(Transform instance, float seconds, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "POOL: a despawn delay must be a finite number of seconds.");
        StartTask(DoDespawnAfterSeconds(instance, seconds, parent ?? Transform));
    }

    /// <summary>Despawns every spawned instance.</summary>
    public void DespawnAll()
    {
        var spawned = new List<Transform>(_spawned);
        for (int i = 0; i < spawned.Count; i++)
            Despawn(spawned[i]);
    }

    /// <summary>
    /// Adds a configured sub-pool and preloads it. A template can be in several pools, but not twice in
    /// one: that throws.
    /// </summary>
    public void CreatePrefabPool(PrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        if (prefabPool.prefabGO is not { } template)
            throw new ArgumentException("POOL: the sub-pool has no template.", nameof(prefabPool));
        if (FindPool(template) is not null)
        {
            throw new InvalidOperationException(
                $"POOL: the template '{template.Name}' is already in the pool '{PoolName}'; a template can be in several pools, but not twice in the same pool.");
        }
        prefabPool.spawnPool = this;
        _prefabPools.Add(prefabPool);
        Prefabs._Add(template.Name, prefabPool.prefab!);
        prefabPool.PreloadInstances();
    }

    /// <summary>The sub-pool of a template, or none.</summary>
    public PrefabPool? GetPrefabPool(Transform? prefab) => prefab is null ? null : FindPool(prefab.SceneObject);

    /// <summary>The sub-pool of a template, or none.</summary>
    public PrefabPool? GetPrefabPool(SceneObject? prefab) => prefab is null ? null : FindPool(prefab);

    /// <summary>The template of a pooled instance (spawned or waiting), or none.</summary>
    public Transform? GetPrefab(Transform? instance)
    {
        if (instance is null)
            return null;
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            PrefabPool pool = _prefabPools[i];
            if (pool._spawned.Contains(instance) || pool._despawned.Contains(instance))
                return pool.prefab;
        }
        return null;
    }

    /// <summary>The template of a pooled instance, or none.</summary>
    public SceneObject? GetPrefab(SceneObject? instance) => GetPrefab(instance?.Transform)?.SceneObject;

    /// <summary>Destroys a sub-pool with its instances and template.</summary>
    public void DestroyPrefabPool(PrefabPool? prefabPool)
    {
        if (prefabPool is null)
            return;
        if (prefabPool.prefabGO is { } template)
            Prefabs._Remove(template.Name);
        _prefabPools.Remove(prefabPool);
        prefabPool.SelfDestruct();
    }

    /// <summary>Destroys the sub-pool whose template has that name.</summary>
    public void DestroyPrefabPool(string prefabName)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            if (_prefabPools[i].prefabGO?.Name == prefabName)
            {
                DestroyPrefabPool(_prefabPools[i]);
                return;
            }
        }
    }

    /// <summary>
    /// Destroys every unused sub-pool (nothing spawned, lifetime run out), newest first, and returns their
    /// keys (the owner's key, else the template's name) in that order.
    /// </summary>
    public List<string> CleanUnusePrefabPool()
    {
        var keys = new List<string>();
        for (int i = _prefabPools.Count - 1; i >= 0; i--)
        {
            PrefabPool pool = _prefabPools[i];
            if (!pool.isUnusePool)
                continue;
            keys.Add(pool.Key);
            DestroyPrefabPool(pool);
        }
        return keys;
    }

    /// <summary>Stops the pool's tasks and destroys every sub-pool with its instances and template.</summary>
    public void CleanAllPrefabPools()
    {
        StopAllTasks();
        _spawned.Clear();
        for (int i = 0; i < _prefabPools.Count; i++)
            _prefabPools[i].SelfDestruct();
        _prefabPools.Clear();
        Prefabs._Clear();
    }

    /// <summary>Destroys every instance of every sub-pool; the sub-pools and templates stay.</summary>
    public void CleanUp()
    {
        _spawned.Clear();
        for (int i = 0; i < _prefabPools.Count; i++)
            _prefabPools[i].CleanUp();
    }

    /// <summary>
    /// Adopts an existing object as an instance of the sub-pool whose template is named
    /// <paramref name="prefabName"/> (nothing when there is none, or when the sub-pool's cap is reached):
    /// named as a clone would be, waiting and inactive with <paramref name="despawn"/>, else spawned;
    /// with <paramref name="parent"/> put under the group node. True when adopted.
    /// </summary>
    public bool Add(Transform instance, string prefabName, bool despawn, bool parent)
    {
        ArgumentNullException.ThrowIfNull(instance);
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            PrefabPool pool = _prefabPools[i];
            if (pool.prefabGO?.Name != prefabName)
                continue;
            if (pool.limitInstances && pool.totalCount >= pool.limitAmount)
            {
                EngineLog.Log($"POOL: '{instance.Name}' is not adopted by '{PoolName}': its sub-pool '{prefabName}' holds its cap of {pool.limitAmount}.");
                return false;
            }
            if (parent)
                instance.SetParent(Group, worldPositionStays: true);
            instance.SceneObject.Name = prefabName + (pool.totalCount + 1).ToString("#000", System.Globalization.CultureInfo.InvariantCulture);
            if (despawn)
            {
                instance.SceneObject.SetActive(false);
                pool._despawned.Add(instance);
            }
            else
            {
                pool._spawned.Add(instance);
                _spawned.Add(instance);
            }
            return true;
        }
        return false;
    }

    /// <summary>Tells <paramref name="message"/> to every component of the instance and its children that answers it.</summary>
    internal static void Broadcast(Transform root, string message, SpawnPool pool)
    {
        root.SceneObject.SendMessage(message, pool);
        for (int i = 0; i < root.ChildCount; i++)
            Broadcast(root.GetChild(i), message, pool);
    }

    protected override void OnCreate()
    {
        Group = Transform;
        if (_dontDestroyOnLoad)
            SceneManager.DontDestroyOnLoad(SceneObject);
        if (PoolName.Length == 0)
            PoolName = SceneObject.Name.Replace("Pool", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
        for (int i = 0; i < PerPrefabPoolOptions.Count; i++)
        {
            PrefabPool options = PerPrefabPoolOptions[i];
            if (options.prefabGO is not null)
                CreatePrefabPool(options);
        }
        PoolRegistry.Pools.Register(this);
    }

    protected override void OnDestroy()
    {
        PoolRegistry.Pools.Unregister(this);
        CleanAllPrefabPools();
    }

    private IEnumerator DoDespawnAfterSeconds(Transform instance, float seconds, Transform parent)
    {
        while (EngineObject.IsAlive(instance) && instance.SceneObject.ActiveInHierarchy)
        {
            seconds -= Gorsel.Engine.Timing.Time.DeltaTime;
            if (seconds <= 0f)
            {
                Despawn(instance, parent);
                yield break;
            }
            yield return null;
        }
    }

    private PrefabPool? FindPool(SceneObject template)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
        {
            if (ReferenceEquals(_prefabPools[i].prefabGO, template))
                return _prefabPools[i];
        }
        return null;
    }

    private static Transform Of(SceneObject prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Transform;
    }
}
