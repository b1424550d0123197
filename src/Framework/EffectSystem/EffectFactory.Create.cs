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

// Making effects: synchronous and asynchronous requests, preloading, and the handles that wait for their template.
public static partial class EffectFactory
{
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

    private static void DropRequests()
    {
        foreach (EffectRequest request in s_requests.Values)
            request.Drop();
        s_requests.Clear();
    }
}
