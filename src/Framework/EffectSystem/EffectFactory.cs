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
public static partial class EffectFactory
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
