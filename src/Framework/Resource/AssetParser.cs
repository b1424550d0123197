using Gorsel.Engine.Core;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>
/// Opens one bundle for an asset-bundle loader. Parsers of different loaders that need the same
/// bundle share one open bundle through a class-wide cache with reference counts; the last parser
/// to let go unloads it, unless the bundle is currently immune. Main thread only.
/// </summary>
public sealed partial class AssetParser
{
    static AssetParser()
    {
        ResetRegistry.Register("AssetParser.ResetForTests", ResetForTests);
    }

    private static readonly Dictionary<string, BundleItem> s_bundleCache = new(StringComparer.Ordinal);
    private static readonly HashSet<AssetBundleCreateRequest> s_unusedRequests = new();
    private static readonly List<AssetBundleCreateRequest> s_doneRequests = new();

    private readonly string _bundlePath;
    private BundleItem? _item;
    // The parser took one count on the entry and has not given it back yet.
    private bool _holdsReference;
    private bool _isDisposed;
    private LoadTask? _opening;

    /// <summary>Creates the parser for <paramref name="bundlePath"/>, taking a reference on its cache entry.</summary>
    public AssetParser(string bundlePath, LoaderMode userMode)
    {
        _bundlePath = bundlePath;
        mode = ForceSyncMode ? LoaderMode.Sync : userMode;
        var info = PathUtils.GetResFileInfo(bundlePath);
        if (info.providerType == ProviderType.Invalid)
        {
            IsFinished = true;
            return;
        }
        if (s_bundleCache.TryGetValue(bundlePath, out var item))
        {
            if (item.fullPath != info.fullPath)
            {
                // The file table moved the file (a newer copy was downloaded). Objects already loaded
                // from the old file stay alive while other parsers hold the entry.
                bool unloadAssets = item.refCount <= 0;
                item.UnloadSync(unloadAssets);
                item.UnloadAsync(unloadAssets);
                item.SetFullPath(info.fullPath, info.providerType);
            }
            item.refCount++;
        }
        else
        {
            item = new BundleItem(bundlePath, info.fullPath, info.providerType);
            s_bundleCache[bundlePath] = item;
            if (mode == LoaderMode.Sync && info.providerType == ProviderType.Patch)
                ResourceServices.Subpackage.EnqueueSync(bundlePath);
        }
        _item = item;
        _holdsReference = true;
    }

    /// <summary>Every parser opens synchronously, whatever its loader's mode, while set.</summary>
    public static bool ForceSyncMode { get; set; }

    /// <summary>While set, a bundle whose full path contains one of the entries stays open when its count reaches zero.</summary>
    public static List<string>? DisposeImmuneEnds { get; set; }

    /// <summary>The cached entries by bundle name.</summary>
    public static IReadOnlyDictionary<string, BundleItem> bundleCache => s_bundleCache;

    /// <summary>Sync when <see cref="ForceSyncMode"/> was set at creation, else the loader's mode.</summary>
    public LoaderMode mode { get; }

    /// <summary>Real time at which <see cref="Load"/> ran.</summary>
    public float loadStartTime { get; private set; }

    /// <summary>The parser has its answer.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The opened bundle, or null.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>1 with a bundle, else 0.</summary>
    public float Progress => Bundle != null ? 1 : 0;

    /// <summary>The relative bundle name.</summary>
    public string BundlePath => _bundlePath;

    /// <summary>Opens the bundle: at once when cached or synchronous, else through a per-frame task.</summary>
    public void Load()
    {
        loadStartTime = ResourceClock.Now;
        if (_item == null)
        {
            Finish(null);
            return;
        }
        var cached = _item.resultBundle;
        if (cached != null)
        {
            Finish(cached);
            return;
        }
        if (mode == LoaderMode.Sync)
        {
            try
            {
                _item.Loadsync();
            }
            catch (IOException e)
            {
                // The file could not be fetched: a failed load, not a damaged file.
                ResourceLog.Error($"bundle \"{_bundlePath}\" is not available: {e.Message}");
                Finish(null);
                return;
            }
            Finish(_item.resultBundle);
            return;
        }
        var opening = ResourceModule.StartTask(_item.LoadAsync(Finish), OnOpenFaulted);
        if (!IsFinished)
            _opening = opening;
    }

    /// <summary>Gives the reference back (unloading the bundle when it was the last), then unloads abandoned requests that completed.</summary>
    public void Dispose(bool unloadAssets)
    {
        if (_opening != null && !IsFinished)
        {
            // Nobody waits for this open any more: stop waiting. When no other parser holds the
            // entry, its request is abandoned and unloaded once the worker is done.
            _opening.Stop();
            IsFinished = true;
        }
        _opening = null;
        Release(unloadAssets);
        _isDisposed = true;
        DisposeUnusedRequests();
    }

    /// <summary>Reopens the bundle from the file the table now names, keeping objects already loaded.</summary>
    public void ReloadBundle()
    {
        if (_item == null || _item.resultBundle == null)
            return;
        _item.UnloadSync(false);
        _item.UnloadAsync(false);
        var info = PathUtils.GetResFileInfo(_bundlePath);
        _item.SetFullPath(info.fullPath, info.providerType);
        _item.Loadsync();
        Bundle = _item.resultBundle;
    }

    /// <summary>Unloads the bundles of abandoned requests that have completed.</summary>
    public static void DisposeUnusedRequests()
    {
        if (s_unusedRequests.Count == 0)
            return;
        foreach (var request in s_unusedRequests)
        {
            if (!request.IsDone)
                continue;
            request.AssetBundle?.Unload(true);
            s_doneRequests.Add(request);
        }
        foreach (var request in s_doneRequests)
            s_unusedRequests.Remove(request);
        s_doneRequests.Clear();
    }

    /// <summary>
    /// Blocks until an asynchronous open completes and returns its bundle. Opens run on worker
    /// threads, so the wait ends; it only happens when a synchronous request meets an open under way.
    /// </summary>
    internal static AssetBundle? WaitForRequest(AssetBundleCreateRequest request)
    {
        while (!request.IsDone)
            Thread.Sleep(1);
        return request.AssetBundle;
    }

    internal static void AbandonRequest(AssetBundleCreateRequest request) => s_unusedRequests.Add(request);

    /// <summary>Number of abandoned requests still waiting to complete.</summary>
    internal static int UnusedRequestCount => s_unusedRequests.Count;

    /// <summary>Unloads and forgets every cached bundle (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var item in s_bundleCache.Values)
            item.Unload(true);
        s_bundleCache.Clear();
        s_unusedRequests.Clear();
        DisposeImmuneEnds = null;
        ForceSyncMode = false;
    }

    private void Finish(AssetBundle? bundle)
    {
        _opening = null;
        IsFinished = true;
        Bundle = bundle;
        if (_isDisposed)
            Release(true);
    }

    private void OnOpenFaulted(Exception e)
    {
        ResourceLog.Error($"opening bundle \"{_bundlePath}\" failed: {e}");
        if (!IsFinished)
            Finish(null);
    }

    private void Release(bool unloadAssets)
    {
        if (!_holdsReference)
        {
            // No entry (the file is in no store) or released before: a bundle held alone is unloaded here.
            if (_item == null && Bundle != null)
                Bundle.Unload(unloadAssets);
            Bundle = null;
            return;
        }
        var item = _item!;
        // A parser still opening keeps its count until it finishes; Finish gives it back then.
        if (!IsFinished)
            return;
        _holdsReference = false;
        if (item.refCount > 0)
        {
            item.refCount--;
            if (item.refCount == 0)
            {
                if (IsImmune(item.fullPath))
                {
                    _holdsReference = false;
                    return;
                }
                if (s_bundleCache.TryGetValue(item.bundlePath, out var cached) && cached == item)
                    s_bundleCache.Remove(item.bundlePath);
                item.UnloadSync(unloadAssets);
                item.UnloadAsync(unloadAssets);
            }
        }
        Bundle = null;
    }

    private static bool IsImmune(string fullPath)
    {
        var immune = DisposeImmuneEnds;
        if (immune == null)
            return false;
        foreach (var end in immune)
        {
            if (fullPath.Contains(end, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
