using System.Collections;
using Brisle;
using Brisle.Binding;
using Framework.Pool;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.EffectSystem;

/// <summary>
/// Creates effects by template path under integer handles. Each template is loaded once through the loader
/// factory and kept as one sub-pool of the one object pool on "EffectPoolRoot"; instances are handed out from
/// it (active, under the pool root, not turned on) and given back with <see cref="ReleaseEffect(EffectController?)"/>.
/// Handles come from one counter: the first is 1, they are never reused, and the counter stops at
/// <see cref="int.MaxValue"/> (requests then fail). Effects may carry a group tag (-1 none) for batch
/// operations. When making a sub-pool brings their number above <see cref="PrefabPoolCleanCount"/>, the sub-pools
/// with nothing spawned are destroyed at the end of that frame and their loaders released. A quality change
/// re-levels every pooled controller for its next turn-on. Main thread; a pooled path's
/// <see cref="CreateEffectSync"/> and its <see cref="ReleaseEffect(EffectController?)"/> allocate nothing.
/// </summary>
[LuaBind]
public static class EffectFactory
{
    private const string Area = "EFFECT";

    private static SceneObject? s_poolRoot;
    private static SceneObject? s_objectRoot;
    private static SpawnPool? mSpawnPool;
    private static readonly Dictionary<string, BaseLoader> s_loaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, EffectController> s_live = new();
    private static readonly Dictionary<int, int> s_waiting = new();
    private static readonly Dictionary<int, EffectRequest> s_requests = new();
    private static readonly List<int> s_handleScratch = new();
    // Paths already reported as missing or as no effect template: each is said once.
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static readonly Action<int, int> s_qualityHandler = OnQualityChanged;
    private static int globalId;
    private static FrameTask? s_frameEndTask;
    private static bool cleanUnusePoolThisFrame;
    private static bool s_initialised;
    private static bool s_subscribed;
    private static int s_cullAbove = 1;
    private static int s_cullDelay = 5;
    private static int s_cullMaxPerPass = 10;
    private static int s_cleanCount = 30;
    private static int s_lifeIncrease;
    private static int s_defaultLifeTime;
    private static int s_maxLifeTime = 30;

    static EffectFactory()
    {
        ResetRegistry.Register("EffectFactory.ResetStatics", ResetStatics);
        // A reload disposes every loader and the templates cloned from them: the pools go first, and the
        // scripts' next Init starts afresh. Handles keep counting.
        ResetRegistry.RegisterGameStep("EffectFactory.Destroy", Destroy, GameResetOrder.EffectFactory);
    }

    /// <summary>The root of the pool and its instances ("EffectPoolRoot"), kept across scene loads; none before <see cref="Init"/>.</summary>
    public static SceneObject? EffectPoolRoot => s_poolRoot;

    /// <summary>The parent of the templates ("EffectObjectRoot"), kept across scene loads.</summary>
    public static SceneObject? EffectObjectRoot => s_objectRoot;

    /// <summary>The object pool on the pool root, made on first use; none without a root.</summary>
    public static SpawnPool? EffectSpawnPool => TryGetSpawnPool();

    /// <summary>Effect path to the loader that supplied its template (one reference held per entry).</summary>
    [LuaIgnore]
    public static IReadOnlyDictionary<string, BaseLoader> LoaderDict => s_loaders;

    /// <summary>Live handles and their controllers.</summary>
    [LuaIgnore]
    public static IReadOnlyDictionary<int, EffectController> HandlerDict => s_live;

    /// <summary>Handles waiting for their template, with their group tags.</summary>
    [LuaIgnore]
    public static IReadOnlyDictionary<int, int> WaitingHandlerDict => s_waiting;

    /// <summary>New sub-pools cull their waiting instances.</summary>
    public static bool DefaultCullDespawned { get; set; } = true;

    /// <summary>Waiting instances a new sub-pool keeps before culling (0 or more).</summary>
    public static int DefaultCullAbove
    {
        get => s_cullAbove;
        set => s_cullAbove = CheckRange(value, 0, 10_000, nameof(DefaultCullAbove));
    }

    /// <summary>Seconds between culling passes of a new sub-pool (1 or more).</summary>
    public static int DefaultCullDelay
    {
        get => s_cullDelay;
        set => s_cullDelay = CheckRange(value, 1, 86_400, nameof(DefaultCullDelay));
    }

    /// <summary>Instances culled per pass (1 or more).</summary>
    public static int DefaultCullMaxPerPass
    {
        get => s_cullMaxPerPass;
        set => s_cullMaxPerPass = CheckRange(value, 1, 10_000, nameof(DefaultCullMaxPerPass));
    }

    /// <summary>Sub-pool count above which unused sub-pools are cleaned at the end of the frame that made one (0 or more).</summary>
    public static int PrefabPoolCleanCount
    {
        get => s_cleanCount;
        set => s_cleanCount = CheckRange(value, 0, 100_000, nameof(PrefabPoolCleanCount));
    }

    /// <summary>Seconds a new sub-pool's lifetime grows by on each spawn (0 or more).</summary>
    public static int LifeIncrease
    {
        get => s_lifeIncrease;
        set => s_lifeIncrease = CheckRange(value, 0, 86_400, nameof(LifeIncrease));
    }

    /// <summary>A new sub-pool's starting lifetime in seconds (0 or more).</summary>
    public static int DefaultLifeTime
    {
        get => s_defaultLifeTime;
        set => s_defaultLifeTime = CheckRange(value, 0, 86_400, nameof(DefaultLifeTime));
    }

    /// <summary>Longest lifetime of a sub-pool in seconds (0 or more).</summary>
    public static int MaxLifeTime
    {
        get => s_maxLifeTime;
        set => s_maxLifeTime = CheckRange(value, 0, 86_400, nameof(MaxLifeTime));
    }

    /// <summary>The last handle given out (0 before the first).</summary>
    [LuaIgnore]
    public static int LastHandle => globalId;

    /// <summary>
    /// Creates the two roots and the pool, and subscribes to the quality change. A second call while they exist
    /// does nothing (no second pair of roots, no second subscription).
    /// </summary>
    public static void Init()
    {
        if (s_initialised && EngineObject.IsAlive(s_poolRoot) && EngineObject.IsAlive(s_objectRoot))
            return;
        s_initialised = true;
        s_poolRoot = new SceneObject("EffectPoolRoot");
        SceneManager.DontDestroyOnLoad(s_poolRoot);
        s_objectRoot = new SceneObject("EffectObjectRoot");
        SceneManager.DontDestroyOnLoad(s_objectRoot);
        mSpawnPool = null;
        TryGetSpawnPool();
        if (!s_subscribed)
        {
            GameQualitySettings.GameQualityChanged.Add(s_qualityHandler);
            s_subscribed = true;
        }
    }

    /// <summary>Cleans every effect, destroys both roots (with the pool, instances and templates) and empties the tables.</summary>
    public static void Destroy()
    {
        CleanAllEffect();
        if (EngineObject.IsAlive(s_poolRoot))
            SceneObject.Destroy(s_poolRoot);
        if (EngineObject.IsAlive(s_objectRoot))
            SceneObject.Destroy(s_objectRoot);
        s_poolRoot = null;
        s_objectRoot = null;
        mSpawnPool = null;
        s_live.Clear();
        s_waiting.Clear();
        DropRequests();
        s_initialised = false;
        if (s_subscribed)
        {
            GameQualitySettings.GameQualityChanged.Remove(s_qualityHandler);
            s_subscribed = false;
        }
    }

    /// <summary>
    /// An instance of the template at <paramref name="prefabPath"/> (loaded synchronously when not pooled yet),
    /// under a new handle, with group <paramref name="logicTag"/>; none for an empty path or a failed load.
    /// </summary>
    public static EffectController? CreateEffectSync(string? prefabPath, int logicTag)
    {
        if (string.IsNullOrEmpty(prefabPath))
            return null;
        int handle = GetNewId();
        if (handle < 0 || TryGetSpawnPool() is not { } pool)
            return null;
        if (!pool.Prefabs.ContainsKey(prefabPath))
        {
            if (!s_loaders.TryGetValue(prefabPath, out BaseLoader? loader) || loader.ResultObject is null)
            {
                BaseLoader fresh = LoaderFactory.LoadObject(prefabPath, LoaderMode.Sync);
                if (fresh.ResultObject is null)
                {
                    LoaderFactory.ReleaseLoader(fresh);
                    ReportMissing(prefabPath);
                    return null;
                }
                if (loader is not null && !ReferenceEquals(loader, fresh))
                    LoaderFactory.ReleaseLoader(loader);
                s_loaders[prefabPath] = fresh;
                loader = fresh;
            }
            if (!CreatePoolWithLoader(prefabPath, loader))
                return null;
        }
        return SpawnEffectFromPool(handle, prefabPath, logicTag);
    }

    /// <summary>Script form of <see cref="CreateEffectAsync(string?, Action{EffectController}?, int)"/>: the function is called once with the controller, then released (released uncalled when no effect comes).</summary>
    public static int CreateEffectAsync(string? prefabPath, LuaFunction? loadedFunc, int logicTag)
    {
        var request = new EffectRequest(null, loadedFunc);
        int handle = CreateEffectAsync(prefabPath, request, logicTag);
        if (handle < 0)
            request.Drop();
        return handle;
    }

    /// <summary>
    /// Requests an instance of <paramref name="prefabPath"/> under a new handle. When the template is pooled (or
    /// its loader is done) the instance is made and <paramref name="loadedFunc"/> called before this returns;
    /// otherwise the handle waits for the load. -1 for an empty path or when no handle can be made.
    /// </summary>
    [LuaIgnore]
    public static int CreateEffectAsync(string? prefabPath, Action<EffectController>? loadedFunc, int logicTag) =>
        CreateEffectAsync(prefabPath, new EffectRequest(loadedFunc, null), logicTag);

    private static int CreateEffectAsync(string? prefabPath, EffectRequest request, int logicTag)
    {
        if (string.IsNullOrEmpty(prefabPath))
            return -1;
        int handle = GetNewId();
        if (handle < 0 || TryGetSpawnPool() is not { } pool)
            return -1;
        if (pool.Prefabs.ContainsKey(prefabPath))
        {
            Deliver(handle, prefabPath, logicTag, request);
            return handle;
        }
        if (s_loaders.TryGetValue(prefabPath, out BaseLoader? known))
        {
            if (!known.IsCompleted)
            {
                AddWaiting(handle, logicTag, request);
                known.AddCallback((ok, l) => OnJoinedLoad(ok, l, handle, prefabPath));
                return handle;
            }
            if (known.IsSuccess)
            {
                if (!CreatePoolWithLoader(prefabPath, known))
                    return -1;
                Deliver(handle, prefabPath, logicTag, request);
                return handle;
            }
            s_loaders.Remove(prefabPath);
            LoaderFactory.ReleaseLoader(known);
        }
        AddWaiting(handle, logicTag, request);
        ObjectLoader loader = LoaderFactory.LoadObject(prefabPath, LoaderMode.Async, (ok, l) => OnFreshLoad(ok, l, handle, prefabPath));
        s_loaders.TryAdd(prefabPath, loader);
        return handle;
    }

    /// <summary>Loads the template of <paramref name="path"/> into the pool without spawning or taking a handle.</summary>
    public static void PureLoadToPool(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        ObjectLoader loader = LoaderFactory.LoadObject(path, LoaderMode.Async, (ok, l) =>
        {
            if (!ok)
                return;
            if (!s_loaders.ContainsKey(path))
                s_loaders[path] = l;
            CreatePoolWithLoader(path, l);
        });
        s_loaders.TryAdd(path, loader);
    }

    /// <summary>Loads into the pool every path of the script array not loaded yet; the table is released after it is read.</summary>
    public static void Preload(LuaTable? pathList)
    {
        if (pathList is null)
            return;
        var paths = new List<string>();
        try
        {
            int n = pathList.Length;
            for (int i = 1; i <= n; i++)
            {
                if (pathList[i] is string p)
                    paths.Add(p);
            }
        }
        finally
        {
            pathList.Dispose();
        }
        foreach (string path in paths)
        {
            if (!s_loaders.ContainsKey(path))
                PureLoadToPool(path);
        }
    }

    /// <summary>Gives back the effect of the controller, by its handle.</summary>
    public static void ReleaseEffect(EffectController? controller) => ReleaseEffect(controller?.Eid ?? 0, controller);

    /// <summary>Gives back the live or waiting effect of the handle; unknown handles do nothing.</summary>
    public static void ReleaseEffect(int handlerId)
    {
        s_live.TryGetValue(handlerId, out EffectController? controller);
        ReleaseEffect(handlerId, controller);
    }

    /// <summary>Forgets the handle (live or waiting) and resets and despawns the controller.</summary>
    public static void ReleaseEffect(int handlerId, EffectController? controller)
    {
        if (handlerId > 0)
        {
            if (s_waiting.Remove(handlerId) && s_requests.Remove(handlerId, out EffectRequest? request))
                request.Drop();
            if (controller is null || !s_live.TryGetValue(handlerId, out EffectController? held) || ReferenceEquals(held, controller))
                s_live.Remove(handlerId);
            else
                ForgetLiveEntryOf(controller);
        }
        if (controller is null || controller.IsDestroyed)
            return;
        controller.LogicTag = -1;
        controller.FactoryRelease();
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.Despawn(controller.Transform);
    }

    // A script rewrote the controller's Eid to another effect's handle: that effect stays live; the entry of
    // this controller goes, so no handle is left on an instance back in the pool.
    private static void ForgetLiveEntryOf(EffectController controller)
    {
        int found = 0;
        foreach (KeyValuePair<int, EffectController> pair in s_live)
        {
            if (ReferenceEquals(pair.Value, controller))
            {
                found = pair.Key;
                break;
            }
        }
        if (found != 0)
            s_live.Remove(found);
    }

    /// <summary>The live controller of the handle, or none.</summary>
    public static EffectController? GetEffectController(int handlerId) =>
        s_live.TryGetValue(handlerId, out EffectController? c) && !c.IsDestroyed ? c : null;

    /// <summary>Destroys the sub-pools with nothing spawned whose lifetime has run out, releasing their loaders.</summary>
    public static void CleanDespawnedEffect()
    {
        if (mSpawnPool is not { IsDestroyed: false } pool)
            return;
        List<string> keys = pool.CleanUnusePrefabPool();
        for (int i = 0; i < keys.Count; i++)
        {
            if (s_loaders.Remove(keys[i], out BaseLoader? loader))
                LoaderFactory.ReleaseLoader(loader);
        }
    }

    /// <summary>Despawns every spawned effect through the pool; their handles stay live.</summary>
    public static void DespawnAllEffect()
    {
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.DespawnAll();
    }

    /// <summary>Destroys every sub-pool, instance and template and releases every loader; the handle tables stay.</summary>
    public static void CleanAllEffect()
    {
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.CleanAllPrefabPools();
        foreach (BaseLoader loader in s_loaders.Values)
            LoaderFactory.ReleaseLoader(loader);
        s_loaders.Clear();
    }

    /// <summary>Releases every live effect of group <paramref name="logicGroup"/> and forgets its waiting requests.</summary>
    public static void BatchProcessRelease(int logicGroup)
    {
        s_handleScratch.Clear();
        foreach (KeyValuePair<int, EffectController> pair in s_live)
        {
            if (pair.Value is { IsDestroyed: false } c && c.LogicTag == logicGroup)
                s_handleScratch.Add(pair.Key);
        }
        for (int i = 0; i < s_handleScratch.Count; i++)
            ReleaseEffect(s_handleScratch[i]);
        s_handleScratch.Clear();
        foreach (KeyValuePair<int, int> pair in s_waiting)
        {
            if (pair.Value == logicGroup)
                s_handleScratch.Add(pair.Key);
        }
        for (int i = 0; i < s_handleScratch.Count; i++)
            ReleaseEffect(s_handleScratch[i], null);
        s_handleScratch.Clear();
    }

    /// <summary>Sets the speed factor of every live effect of the group.</summary>
    public static void BatchProcessScaleSpeed(int logicGroup, float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "EFFECT: a speed scale is a finite number, 0 or more.");
        foreach (EffectController c in s_live.Values)
        {
            if (!c.IsDestroyed && c.LogicTag == logicGroup)
                c.SetSpeedScale(speed);
        }
    }

    /// <summary>Pauses or resumes every live effect of the group.</summary>
    public static void BatchProcessPause(int logicGroup, bool pauseOn)
    {
        foreach (EffectController c in s_live.Values)
        {
            if (c.IsDestroyed || c.LogicTag != logicGroup)
                continue;
            if (pauseOn)
                c.Pause();
            else
                c.Resume();
        }
    }

    /// <summary>Hides or shows every live effect of the group.</summary>
    public static void BatchProcessHide(int logicGroup, bool isHide)
    {
        foreach (EffectController c in s_live.Values)
        {
            if (!c.IsDestroyed && c.LogicTag == logicGroup)
                c.SetHide(isHide);
        }
    }

    /// <summary>Sets the culling settings of one sub-pool.</summary>
    public static void ChangePrefabPoolSettings(PrefabPool? prefabPool, bool cullDespawned, int cullAbove, int cullDelay, int cullMaxPerpass)
    {
        if (prefabPool is null)
            return;
        prefabPool.cullDespawned = cullDespawned;
        prefabPool.cullAbove = CheckRange(cullAbove, 0, 10_000, nameof(cullAbove));
        prefabPool.cullDelay = CheckRange(cullDelay, 1, 86_400, nameof(cullDelay));
        prefabPool.cullMaxPerPass = CheckRange(cullMaxPerpass, 1, 10_000, nameof(cullMaxPerpass));
    }

    /// <summary>Sets <see cref="PrefabPoolCleanCount"/>.</summary>
    public static void ChangePrefabPoolCleanCount(int cleanCount) => PrefabPoolCleanCount = cleanCount;

    private static int GetNewId()
    {
        // The counter never wraps: a reused or negative handle would alias another effect.
        if (globalId == int.MaxValue)
        {
            EngineLog.Error("EFFECT: the effect handle counter is exhausted; no more effects can be made.");
            return -1;
        }
        return ++globalId;
    }

    private static SpawnPool? TryGetSpawnPool()
    {
        if (mSpawnPool is { IsDestroyed: false })
            return mSpawnPool;
        if (!EngineObject.IsAlive(s_poolRoot))
            return null;
        mSpawnPool = s_poolRoot!.GetComponent<SpawnPool>() ?? s_poolRoot.AddComponent<SpawnPool>();
        mSpawnPool.LogMessages = false;
        if (s_frameEndTask is not { IsRunning: true } && Steward.Instance is { IsDestroyed: false } steward && steward.SceneObject.ActiveInHierarchy)
            s_frameEndTask = steward.StartTask(FrameEndClean());
        return mSpawnPool;
    }

    internal static bool CreatePoolWithLoader(string path, BaseLoader loader)
    {
        if (!loader.IsCompleted || !loader.IsSuccess)
            return false;
        if (TryGetSpawnPool() is not { } pool || !EngineObject.IsAlive(s_objectRoot))
            return false;
        if (pool.Prefabs.ContainsKey(path))
            return true;
        if (loader.ResultObject is not SceneObject)
        {
            if (s_reported.Add(path))
                EngineLog.Warning($"{Area}: '{path}' is not an effect template (it loads as a {loader.ResultObject?.GetType().Name}); no effect is made from it");
            return false;
        }
        SceneObject? template = loader.GetClone(s_objectRoot!.Transform);
        if (template is null)
            return false;
        if (template.GetComponent<EffectController>() is null)
            template.AddComponent<EffectController>();
        template.Name = path;
        var prefabPool = new PrefabPool(template.Transform, path)
        {
            cullDespawned = DefaultCullDespawned,
            cullAbove = DefaultCullAbove,
            cullDelay = DefaultCullDelay,
            cullMaxPerPass = DefaultCullMaxPerPass,
            lifeTime = DefaultLifeTime,
            lifeIncrease = LifeIncrease,
            maxLifeTime = MaxLifeTime,
        };
        pool.CreatePrefabPool(prefabPool);
        template.SetActive(false);
        if (pool.PrefabPoolsCount > PrefabPoolCleanCount)
            cleanUnusePoolThisFrame = true;
        return true;
    }

    private static EffectController? SpawnEffectFromPool(int handle, string path, int logicTag)
    {
        if (TryGetSpawnPool() is not { } pool)
            return null;
        Transform? instance = pool.Spawn(path);
        if (instance is null || instance.SceneObject.GetComponent<EffectController>() is not { } controller)
            return null;
        s_live[handle] = controller;
        controller.Eid = handle;
        if (logicTag != -1)
            controller.LogicTag = logicTag;
        return controller;
    }

    private static void Deliver(int handle, string path, int logicTag, EffectRequest request)
    {
        if (SpawnEffectFromPool(handle, path, logicTag) is { } controller)
            request.Deliver(controller);
        else
            request.Drop();
    }

    private static void AddWaiting(int handle, int logicTag, EffectRequest request)
    {
        s_waiting[handle] = logicTag;
        if (!request.IsEmpty)
            s_requests[handle] = request;
    }

    private static void OnFreshLoad(bool ok, BaseLoader loader, int handle, string path)
    {
        if (!ok)
        {
            // The handle stays waiting (a later request for the path loads again); no controller will come
            // for this one, so its script function goes now.
            DropRequest(handle);
            ReportMissing(path);
            return;
        }
        s_loaders.TryAdd(path, loader);
        if (!CreatePoolWithLoader(path, loader))
        {
            GiveUpWaiting(handle);
            return;
        }
        TakeWaiting(handle, path);
    }

    private static void OnJoinedLoad(bool ok, BaseLoader loader, int handle, string path)
    {
        if (!ok)
        {
            DropRequest(handle);
            return;
        }
        if (mSpawnPool is { IsDestroyed: false } pool && !pool.Prefabs.ContainsKey(path) && !CreatePoolWithLoader(path, loader))
        {
            GiveUpWaiting(handle);
            return;
        }
        if (mSpawnPool is { IsDestroyed: false } p && p.Prefabs.ContainsKey(path))
            TakeWaiting(handle, path);
    }

    private static void DropRequest(int handle)
    {
        if (s_requests.Remove(handle, out EffectRequest? request))
            request.Drop();
    }

    // A loaded result that is no effect template will never give an effect: the handle stops waiting.
    private static void GiveUpWaiting(int handle)
    {
        s_waiting.Remove(handle);
        DropRequest(handle);
    }

    private static void ReportMissing(string path)
    {
        if (s_reported.Add(path))
            EngineLog.Warning($"{Area}: '{path}' did not load (no such file in the package?); no effect is made from it");
    }

    private static void TakeWaiting(int handle, string path)
    {
        if (!s_waiting.Remove(handle, out int tag))
            return;
        s_requests.Remove(handle, out EffectRequest? request);
        EffectController? controller = SpawnEffectFromPool(handle, path, tag);
        if (controller is not null && request is not null)
            request.Deliver(controller);
        else
            request?.Drop();
    }

    private static IEnumerator FrameEndClean()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (cleanUnusePoolThisFrame)
            {
                cleanUnusePoolThisFrame = false;
                CleanDespawnedEffect();
            }
        }
    }

    private static void OnQualityChanged(int newLevel, int oldLevel)
    {
        if (mSpawnPool is not { IsDestroyed: false } pool)
            return;
        foreach (PrefabPool sub in pool.PrefabPools.Values)
        {
            List<Transform> all = sub.GetAllTransform();
            for (int i = 0; i < all.Count; i++)
            {
                if (EngineObject.IsAlive(all[i]) && all[i].SceneObject.GetComponent<EffectController>() is { } c)
                    c.QualityLevel = Math.Clamp(newLevel, GameQualitySettings.QualityLow, GameQualitySettings.QualityAwesome);
            }
        }
    }

    private static void DropRequests()
    {
        foreach (EffectRequest request in s_requests.Values)
            request.Drop();
        s_requests.Clear();
    }

    private static int CheckRange(int value, int min, int max, string name) =>
        value >= min && value <= max ? value : throw new ArgumentOutOfRangeException(name, value, $"EFFECT: {name} is {min} to {max}.");

    private static void ResetStatics()
    {
        DropRequests();
        s_poolRoot = null;
        s_objectRoot = null;
        mSpawnPool = null;
        s_loaders.Clear();
        s_live.Clear();
        s_waiting.Clear();
        s_handleScratch.Clear();
        s_reported.Clear();
        if (s_subscribed)
            GameQualitySettings.GameQualityChanged.Remove(s_qualityHandler);
        s_subscribed = false;
        s_initialised = false;
        globalId = 0;
        s_frameEndTask = null;
        cleanUnusePoolThisFrame = false;
        DefaultCullDespawned = true;
        s_cullAbove = 1;
        s_cullDelay = 5;
        s_cullMaxPerPass = 10;
        s_cleanCount = 30;
        s_lifeIncrease = 0;
        s_defaultLifeTime = 0;
        s_maxLifeTime = 30;
    }

    /// <summary>Test hook: moves the handle counter (the process reset puts it back to 0).</summary>
    internal static void SetHandleCounterForTests(int value) => globalId = value;
}
