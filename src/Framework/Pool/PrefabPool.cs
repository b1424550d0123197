using System.Collections;
using System.Globalization;
using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Framework.Pool;

/// <summary>
/// The instances of one template inside a <see cref="SpawnPool"/>: those handed out (spawned, active)
/// and those waiting (despawned, inactive), oldest first. It owns them and the template. Besides the
/// usual preload, cap and culling settings it keeps the whole second of game time of its last spawn
/// and a lifetime that grows by <see cref="lifeIncrease"/> per spawn up to <see cref="maxLifeTime"/>:
/// with nothing spawned and the lifetime run out it counts as unused (<see cref="isUnusePool"/>).
/// Main thread only; taking and giving back an instance allocates nothing.
/// </summary>
public sealed class PrefabPool
{
    /// <summary>Instances to have ready once the sub-pool is created.</summary>
    public int preloadAmount = 1;

    /// <summary>Spread the preload over <see cref="preloadFrames"/> frames instead of making it at once.</summary>
    public bool preloadTime;

    /// <summary>Frames a spread preload takes.</summary>
    public int preloadFrames = 2;

    /// <summary>Seconds of game time before a spread preload starts.</summary>
    public float preloadDelay;

    /// <summary>Caps the number of instances at <see cref="limitAmount"/>.</summary>
    public bool limitInstances;

    /// <summary>The cap on all instances, spawned and waiting.</summary>
    public int limitAmount = 100;

    /// <summary>At the cap, recycle the oldest spawned instance instead of giving none.</summary>
    public bool limitFIFO;

    /// <summary>Destroy surplus waiting instances, a few at a time.</summary>
    public bool cullDespawned;

    /// <summary>Culling stops once the total is at most this.</summary>
    public int cullAbove = 50;

    /// <summary>Seconds of game time between culling passes.</summary>
    public int cullDelay = 60;

    /// <summary>Instances destroyed per culling pass at most.</summary>
    public int cullMaxPerPass = 5;

    /// <summary>Diagnostic logging of this sub-pool.</summary>
    public bool _logMessages;

    /// <summary>Set while a preload runs: keeps the diagnostic log quiet.</summary>
    public bool forceLoggingSilent;

    /// <summary>The key the owner knows this template by (the effect factory passes the effect path).</summary>
    public string prefabKey = "";

    /// <summary>Lifetime in seconds after the last spawn before the sub-pool counts as unused.</summary>
    public int lifeTime;

    /// <summary>Seconds the lifetime grows by on every spawn.</summary>
    public int lifeIncrease;

    /// <summary>The largest lifetime.</summary>
    public int maxLifeTime;

    internal readonly List<Transform> _spawned = [];
    internal readonly List<Transform> _despawned = [];
    internal int _lastUseTime;
    internal bool cullingActive;
    internal bool _preloaded;

    public PrefabPool(Transform prefab)
        : this(prefab, "")
    {
    }

    public PrefabPool(Transform prefab, string prefabKey)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        this.prefab = prefab;
        prefabGO = prefab.SceneObject;
        this.prefabKey = prefabKey ?? "";
    }

    /// <summary>The template's transform (none once the sub-pool is destroyed).</summary>
    public Transform? prefab { get; private set; }

    /// <summary>The template's scene object (none once the sub-pool is destroyed).</summary>
    public SceneObject? prefabGO { get; private set; }

    /// <summary>The owning pool, set when the sub-pool is added to it.</summary>
    public SpawnPool? spawnPool { get; internal set; }

    /// <summary>The spawned instances, oldest first.</summary>
    public IReadOnlyList<Transform> spawned => _spawned;

    /// <summary>The waiting instances, oldest first.</summary>
    public IReadOnlyList<Transform> despawned => _despawned;

    /// <summary>Spawned plus waiting instances.</summary>
    public int totalCount => _spawned.Count + _despawned.Count;

    /// <summary>Whether the preload has been done (it runs once).</summary>
    public bool preloaded => _preloaded;

    /// <summary>Whole seconds of game time at the last spawn; 0 before the first.</summary>
    public int lastUseTime => _lastUseTime;

    /// <summary>Nothing spawned and the lifetime since the last spawn run out.</summary>
    public bool isUnusePool => _spawned.Count == 0 && (float)(_lastUseTime + lifeTime) < Time.TimeSinceStart;

    /// <summary>The key the owner gets back when the sub-pool is cleaned away.</summary>
    internal string Key => prefabKey.Length > 0 ? prefabKey : prefabGO?.Name ?? "";

    /// <summary>A new list: the template (when present), then every spawned and every waiting instance.</summary>
    public List<Transform> GetAllTransform()
    {
        var all = new List<Transform>(totalCount + 1);
        if (prefab is not null)
            all.Add(prefab);
        all.AddRange(_spawned);
        all.AddRange(_despawned);
        return all;
    }

    /// <summary>Destroys every waiting and spawned instance and empties both lists; the template stays.</summary>
    public void CleanUp()
    {
        DestroyAll(_despawned);
        DestroyAll(_spawned);
    }

    /// <summary>
    /// An instance at the position and rotation: the oldest waiting one, else a new clone; none at the
    /// cap. The caller parents it. Updates the last use and the lifetime.
    /// </summary>
    internal Transform? SpawnInstance(Vector3 position, Quaternion rotation)
    {
        if (limitInstances && limitFIFO && _spawned.Count > 0 && _spawned.Count >= limitAmount)
        {
            Transform oldest = _spawned[0];
            DespawnInstance(oldest, true);
            spawnPool?._spawned.Remove(oldest);
        }
        Transform instance;
        if (_despawned.Count == 0)
        {
            Transform? made = SpawnNew(position, rotation);
            if (made is null)
                return null;
            instance = made;
        }
        else
        {
            instance = _despawned[0];
            if (!EngineObject.IsAlive(instance))
                throw new InvalidOperationException("Make sure you didn't delete a despawned instance directly.");
            _despawned.RemoveAt(0);
            _spawned.Add(instance);
            instance.Position = position;
            instance.Rotation = rotation;
        }
        instance.SceneObject.SetActive(true);
        _lastUseTime = (int)Time.TimeSinceStart;
        lifeTime = Math.Min(lifeTime + lifeIncrease, maxLifeTime);
        return instance;
    }

    /// <summary>A new clone of the template among the spawned ones; none at the cap.</summary>
    internal Transform? SpawnNew(Vector3 position, Quaternion rotation)
    {
        if (prefabGO is null || spawnPool is null)
            return null;
        if (limitInstances && totalCount >= limitAmount)
        {
            Log("the cap of {0} instances is reached; none made", limitAmount);
            return null;
        }
        Transform group = spawnPool.Group;
        if (position == Vector3.Zero)
            position = group.Position;
        if (rotation == Quaternion.Identity)
            rotation = group.Rotation;
        SceneObject clone = InstanceHandler.Instantiate(prefabGO, position, rotation, spawnPool.InstantiateDelegates);
        Transform instance = clone.Transform;
        clone.Name += (totalCount + 1).ToString("#000", CultureInfo.InvariantCulture);
        if (!spawnPool.DontReparent)
            instance.SetParent(group, worldPositionStays: instance is not RectTransform);
        if (spawnPool.MatchPoolScale)
            instance.LocalScale = Vector3.One;
        if (spawnPool.MatchPoolLayer)
            SetLayer(instance, group.SceneObject.Layer);
        _spawned.Add(instance);
        Log("made {0}", clone.Name);
        return instance;
    }

    /// <summary>
    /// Moves a spawned instance to the end of the waiting list, tells it "OnDespawned" when asked, and
    /// deactivates it; starts culling when it is due. True when the instance was spawned here.
    /// </summary>
    internal bool DespawnInstance(Transform instance, bool sendEventMessage)
    {
        if (!_spawned.Remove(instance))
            return false;
        _despawned.Add(instance);
        if (sendEventMessage && spawnPool is not null)
            SpawnPool.Broadcast(instance, SpawnPool.DespawnedMessage, spawnPool);
        instance.SceneObject.SetActive(false);
        if (!cullingActive && cullDespawned && totalCount > cullAbove && spawnPool is { IsActiveAndEnabled: true })
        {
            cullingActive = true;
            spawnPool.StartTask(CullDespawned());
        }
        return true;
    }

    /// <summary>The preload, once: at once, or spread over frames with <see cref="preloadTime"/>.</summary>
    internal void PreloadInstances()
    {
        if (_preloaded || prefabGO is null || spawnPool is null)
            return;
        _preloaded = true;
        if (limitInstances && preloadAmount > limitAmount)
            preloadAmount = limitAmount;
        if (!preloadTime)
        {
            forceLoggingSilent = true;
            while (totalCount < preloadAmount)
            {
                Transform? made = SpawnNew(Vector3.Zero, Quaternion.Identity);
                if (made is null)
                    break;
                DespawnInstance(made, false);
            }
            forceLoggingSilent = false;
            return;
        }
        if (preloadFrames > preloadAmount)
            preloadFrames = preloadAmount;
        if (spawnPool.IsActiveAndEnabled)
            spawnPool.StartTask(PreloadOverTime());
    }

    /// <summary>Destroys every instance and the template and forgets them and the owner.</summary>
    internal void SelfDestruct()
    {
        DestroyAll(_despawned);
        for (int i = 0; i < _spawned.Count; i++)
            spawnPool?._spawned.Remove(_spawned[i]);
        DestroyAll(_spawned);
        if (prefabGO is { } template && EngineObject.IsAlive(template))
            InstanceHandler.Destroy(template, spawnPool?.DestroyDelegates);
        prefab = null;
        prefabGO = null;
        spawnPool = null;
    }

    private IEnumerator CullDespawned()
    {
        yield return new WaitSeconds(cullDelay);
        while (totalCount > cullAbove)
        {
            for (int i = 0; i < cullMaxPerPass && totalCount > cullAbove; i++)
            {
                if (_despawned.Count == 0)
                    continue;
                Transform oldest = _despawned[0];
                _despawned.RemoveAt(0);
                if (EngineObject.IsAlive(oldest))
                    InstanceHandler.Destroy(oldest.SceneObject, spawnPool?.DestroyDelegates);
                Log("culled {0}", oldest.Name);
            }
            yield return new WaitSeconds(cullDelay);
        }
        cullingActive = false;
    }

    private IEnumerator PreloadOverTime()
    {
        if (preloadDelay > 0f)
            yield return new WaitSeconds(preloadDelay);
        int amount = preloadAmount - totalCount;
        if (amount <= 0 || preloadFrames <= 0)
            yield break;
        int perFrame = amount / preloadFrames;
        int remainder = amount % preloadFrames;
        forceLoggingSilent = true;
        try
        {
            for (int frame = 0; frame < preloadFrames; frame++)
            {
                int count = perFrame + (frame == preloadFrames - 1 ? remainder : 0);
                for (int i = 0; i < count && totalCount < preloadAmount; i++)
                {
                    Transform? made = SpawnNew(Vector3.Zero, Quaternion.Identity);
                    if (made is null)
                        yield break;
                    DespawnInstance(made, false);
                }
                if (totalCount >= preloadAmount)
                    yield break;
                yield return null;
            }
        }
        finally
        {
            forceLoggingSilent = false;
        }
    }

    private void DestroyAll(List<Transform> instances)
    {
        for (int i = 0; i < instances.Count; i++)
        {
            if (EngineObject.IsAlive(instances[i]))
                InstanceHandler.Destroy(instances[i].SceneObject, spawnPool?.DestroyDelegates);
        }
        instances.Clear();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    private void Log(string format, object arg)
    {
        if (!_logMessages || forceLoggingSilent)
            return;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "POOL: {0} ({1}): ", spawnPool?.PoolName, prefabGO?.Name) + string.Format(CultureInfo.InvariantCulture, format, arg));
    }
}
