using Gorsel.Engine.Core;
using Brisle.Binding;
using Framework.Resource.Loaders;

namespace Framework.Resource;

/// <summary>
/// The one entry point through which anything is loaded. It hands out loaders, never assets:
/// every request for the same kind and lower-case path shares one loader (one synchronous and one
/// asynchronous at most), references are counted through the loaders, loaders whose count fell
/// to zero linger in an idle table and are disposed in bounded batches from the per-frame tick
/// that the resource module drives. Main thread only.
/// </summary>
[LuaBind]
public sealed partial class LoaderFactory
{
    static LoaderFactory()
    {
        ResetRegistry.Register("LoaderFactory.ResetForTests", ResetForTests);
        // Scenes are not clones, but the reset takes them with their loaders all the same.
        ResetRegistry.RegisterGameStep("LoaderFactory.DisposeAllLoaders", static () =>
        {
            SceneLoader.UnloadLoadedScenes();
            Instance.DisposeAllLoaders(true);
        }, GameResetOrder.Loaders);
    }

    /// <summary>Minimum seconds between two quiet collection passes.</summary>
    [LuaIgnore]
    public const float kGCIntervalDefault = 3.0f;

    private static LoaderFactory? s_instance;

    private readonly Dictionary<Type, Dictionary<string, LoaderPair>> _loadersPool = new();
    // The idle table keeps insertion order so that the collection walks oldest first.
    private readonly OrderedIdleTable _unUsesLoaders = new();
    private float _gcIntervalTime;
    private int _disposedCountThisFrame;

    private LoaderFactory()
    {
    }

    /// <summary>The factory, created at first use and never destroyed.</summary>
    public static LoaderFactory Instance => s_instance ??= new LoaderFactory();

    /// <summary>Real time of the last collection pass; negative makes the next tick collect at once.</summary>
    public static float LastGcTime { get; set; } = -1;

    /// <summary>Loaders picked per sweep of a pass.</summary>
    public static int MaxDisposeCountPerFrame { get; set; } = 10;

    /// <summary>Linger time given to every new loader.</summary>
    public static float DefaultLingerTime { get; set; }

    /// <summary>Added to a loader's linger time each time it is taken back out of the idle table.</summary>
    public static float LingerAddCache { get; set; } = 5;

    /// <summary>Upper bound of a loader's linger time.</summary>
    public static float LingerMaxTime { get; set; } = 120;

    /// <summary>Last path given to the scene loading start.</summary>
    public static string? ScenePath { get; set; }

    /// <summary>Every request is served synchronously while set.</summary>
    [LuaIgnore]
    public static bool globalForceSync { get; private set; }

    /// <summary>True while <see cref="DisposeAllLoaders(bool)"/> runs.</summary>
    [LuaIgnore]
    public static bool isDisposing { get; private set; }

    /// <summary>The idle loaders with the real time at which their count reached zero.</summary>
    public IReadOnlyDictionary<BaseLoader, float> UnUsesLoaders => _unUsesLoaders;

    /// <summary>
    /// Serves a request for loader kind <typeparamref name="T"/>: reuses the pooled loader of the
    /// pool key or creates and starts one, takes a reference and registers the callback.
    /// </summary>
    [LuaIgnore]
    public T GetLoader<T>(string url, LoaderDelgate? callback, LoaderMode requestMode, bool canDispose = true)
        where T : BaseLoader, new()
    {
        string key = AssetLoader.GetVariantBundlePath(url).ToLowerInvariant();
        if (!_loadersPool.TryGetValue(typeof(T), out var kindPool))
        {
            kindPool = new Dictionary<string, LoaderPair>(StringComparer.Ordinal);
            _loadersPool[typeof(T)] = kindPool;
        }
        kindPool.TryGetValue(key, out var pair);
        var mode = globalForceSync ? LoaderMode.Sync : requestMode;

        BaseLoader? loader = null;
        if (pair != null)
        {
            if (pair.syncLoader != null)
                loader = pair.syncLoader;
            else if (pair.asyncLoader != null && (mode == LoaderMode.Async || pair.asyncLoader.IsCompleted))
                loader = pair.asyncLoader;
        }

        bool isNew = loader == null;
        // NOTE: creation lives in its own method: the closure it subscribes would otherwise be
        // allocated on every request, pool hits included.
        if (loader == null)
            loader = CreateLoader<T>(kindPool, pair, key, mode);

        loader.LastUsedTime = ResourceClock.Now;
        loader.Active();
        loader.IsForceNew = !canDispose;
        loader.AddCallback(callback);
        if (isNew)
            loader.Load();
        return (T)loader;
    }

    private T CreateLoader<T>(Dictionary<string, LoaderPair> kindPool, LoaderPair? pair, string key, LoaderMode mode)
        where T : BaseLoader, new()
    {
        var created = new T();
        created.Init(this, key, mode);
        if (pair == null)
            kindPool[key] = new LoaderPair(created);
        else
            pair.Add(created);
        created.DisposeEvent += () => RemoveFromPool(created);
        return created;
    }

    /// <summary>Gives one reference back; at zero the loader lingers in the idle table. <paramref name="gcNow"/> makes the next tick collect.</summary>
    public static void ReleaseLoader(BaseLoader? loader, bool gcNow = false)
    {
        if (loader == null)
            return;
        // A loader disposed meanwhile (a reset disposes every loader) only counts down: parking it
        // would dispose it a second time later.
        if (!loader._TryDispose() || loader.IsDisposed)
            return;
        if (gcNow)
            LastGcTime = -1;
        Instance._unUsesLoaders.Set(loader, ResourceClock.Now);
    }

    /// <summary>Takes a loader out of the pool without disposing it.</summary>
    public void RemoveFromPool(BaseLoader loader)
    {
        if (loader.IsForceNew)
            return;
        if (!_loadersPool.TryGetValue(loader.GetType(), out var kindPool) || !kindPool.TryGetValue(loader.Url, out var pair))
            return;
        if (pair.syncLoader == loader)
            pair.syncLoader = null;
        if (pair.asyncLoader == loader)
            pair.asyncLoader = null;
        if (!isDisposing && pair.IsEmpty)
            kindPool.Remove(loader.Url);
    }

    /// <summary>Disposes every pooled and idle loader; with <paramref name="unloadAssets"/> every clone is destroyed too.</summary>
    public void DisposeAllLoaders(bool unloadAssets) => DisposeAllLoaders(unloadAssets, null);

    /// <summary>
    /// As <see cref="DisposeAllLoaders(bool)"/>, but loaders whose path ends with <paramref name="immuneSuffix"/>
    /// (ordinal) stay pooled and loaded.
    /// </summary>
    internal void DisposeAllLoaders(bool unloadAssets, string? immuneSuffix)
    {
        isDisposing = true;
        try
        {
            var pairs = new List<LoaderPair>();
            foreach (var kindPool in _loadersPool.Values)
            {
                var kept = new List<string>();
                foreach (var (url, pair) in kindPool)
                {
                    if (IsImmune(url, immuneSuffix))
                        kept.Add(url);
                    else
                        pairs.Add(pair);
                }
                if (kept.Count == 0)
                {
                    kindPool.Clear();
                    continue;
                }
                foreach (string url in kindPool.Keys.ToList())
                {
                    if (!kept.Contains(url))
                        kindPool.Remove(url);
                }
            }
            foreach (var pair in pairs)
            {
                pair.syncLoader?.ForceDispose(false, unloadAssets);
                pair.asyncLoader?.ForceDispose(false, unloadAssets);
            }
            if (immuneSuffix == null)
                _loadersPool.Clear();
            var idle = new List<BaseLoader>(_unUsesLoaders.Keys);
            foreach (var loader in idle)
            {
                if (IsImmune(loader.Url, immuneSuffix))
                    continue;
                loader.ForceDispose(false, unloadAssets);
                _unUsesLoaders.Remove(loader);
            }
        }
        finally
        {
            isDisposing = false;
        }
    }

    private static bool IsImmune(string? url, string? immuneSuffix) =>
        immuneSuffix != null && url != null && url.EndsWith(immuneSuffix, StringComparison.Ordinal);

    /// <summary>The tick: runs a collection pass when one is due. The resource module calls it every frame.</summary>
    public void Update()
    {
        float now = ResourceClock.Now;
        if (LastGcTime >= 0 && now - LastGcTime < _gcIntervalTime)
            return;
        DoGarbageCollect();
        LastGcTime = ResourceClock.Now;
    }

    /// <summary>Runs one collection pass at once.</summary>
    public void DoGarbageCollect()
    {
        _disposedCountThisFrame = 0;
        Sweep(10);
        _gcIntervalTime = _disposedCountThisFrame < MaxDisposeCountPerFrame ? kGCIntervalDefault : 0;
    }

    /// <summary>Sets <see cref="globalForceSync"/>.</summary>
    public static void SetForceSyncLoad(bool forceSync) => globalForceSync = forceSync;

    /// <summary>Opens every bundle file synchronously, whatever the loader's mode, while set.</summary>
    public static void SetBundleForceSyncLoad(bool forceSync) => AssetParser.ForceSyncMode = forceSync;

    /// <summary>Number of pool keys of loader kind <typeparamref name="T"/>.</summary>
    [LuaIgnore]
    public int GetCount<T>() where T : BaseLoader =>
        _loadersPool.TryGetValue(typeof(T), out var kindPool) ? kindPool.Count : 0;

    /// <summary>The pooled pair of kind <typeparamref name="T"/> and pool key <paramref name="key"/>, or null.</summary>
    [LuaIgnore]
    public LoaderPair? GetPair<T>(string key) where T : BaseLoader =>
        _loadersPool.TryGetValue(typeof(T), out var kindPool) ? kindPool.GetValueOrDefault(key) : null;

    internal bool RemoveFromUnused(BaseLoader loader) => _unUsesLoaders.Remove(loader);

    /// <summary>Forgets every loader and puts the class-wide settings back (tests).</summary>
    internal static void ResetForTests()
    {
        s_instance?.DisposeAllLoaders(true);
        s_instance = null;
        LastGcTime = -1;
        MaxDisposeCountPerFrame = 10;
        DefaultLingerTime = 0;
        LingerAddCache = 5;
        LingerMaxTime = 120;
        ScenePath = null;
        globalForceSync = false;
    }

    private readonly List<BaseLoader> _cacheLoaderToRemoveFromUnUsed = new();

    private void Sweep(int depth)
    {
        while (true)
        {
            float now = ResourceClock.Now;
            _unUsesLoaders.CollectExpired(now, _cacheLoaderToRemoveFromUnUsed, ref _disposedCountThisFrame, MaxDisposeCountPerFrame);
            for (int i = _cacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
            {
                var loader = _cacheLoaderToRemoveFromUnUsed[i];
                _unUsesLoaders.Remove(loader);
                _cacheLoaderToRemoveFromUnUsed.RemoveAt(i);
                loader._Dispose(true);
            }
            if (_disposedCountThisFrame < MaxDisposeCountPerFrame)
                return;
            if (depth < 1 || _unUsesLoaders.Count == 0)
                return;
            depth--;
        }
    }
}
