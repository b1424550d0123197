using Gorsel.Engine.Core;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;

namespace Framework.Tools;

/// <summary>
/// Clones of template objects by integer load id, without handling loaders: each request returns
/// an id, the clone is looked up by it, and giving the id back destroys the clone. Behind the ids
/// one object loader per template path is held once from the loader factory while the path has
/// live ids; ids can be grouped under a type name and given back together. Ids are never reused.
/// Main thread only.
/// </summary>
[LuaBind]
public static class LoaderUtils
{
    static LoaderUtils()
    {
        ResetRegistry.Register("LoaderUtils.ClearForTests", ClearForTests);
    }

    /// <summary>One live load id.</summary>
    public sealed class LoadInfo
    {
        /// <summary>The clone; null until (and unless) it was created.</summary>
        public SceneObject? go;

        /// <summary>The template path as the caller gave it.</summary>
        public string path = "";

        /// <summary>The group the id belongs to, or null.</summary>
        public string? typeName;
    }

    /// <summary>Load ids by type name.</summary>
    public static Dictionary<string, List<int>> GroupByTypeDict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The object loader of each template path, keyed exactly as the caller wrote the path.</summary>
    public static Dictionary<string, ObjectLoader> LoaderDict { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Live load ids per template path.</summary>
    public static Dictionary<string, int> LoaderByPathCount { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The live load ids.</summary>
    public static Dictionary<int, LoadInfo> Id2LoadInfo { get; set; } = new();

    /// <summary>Last id handed out; the first id is 1.</summary>
    [LuaIgnore]
    public static int maxLoaderID { get; private set; }

    /// <summary>Clones the template at <paramref name="path"/> synchronously; returns its load id, or -1 for an empty path or a failed load.</summary>
    public static int LoadPrefabSync(string path)
    {
        if (string.IsNullOrEmpty(path))
            return -1;
        var loader = GetHeldLoader(path);
        if (loader == null)
        {
            loader = LoaderFactory.LoadObject(path, LoaderMode.Sync);
            if (loader.ResultObject == null)
            {
                // The failed request's reference goes back at once; nothing will ever use it.
                LoaderFactory.ReleaseLoader(loader);
                return -1;
            }
            LoaderDict[path] = loader;
        }
        int id = NewId(path);
        var info = new LoadInfo { path = path };
        CreateClone(loader, info, null);
        Id2LoadInfo[id] = info;
        return id;
    }

    /// <summary>
    /// Clones the template at <paramref name="path"/> once it has loaded and calls
    /// <paramref name="loadFunc"/> with the clone; returns the load id, or -1 for an empty path or
    /// a template known to have failed.
    /// </summary>
    public static int LoadPrefabAsync(string path, Action<SceneObject?>? loadFunc)
    {
        if (string.IsNullOrEmpty(path))
            return -1;
        int id = NewId(path);
        var info = new LoadInfo { path = path };
        Id2LoadInfo[id] = info;
        var loader = GetHeldLoader(path);
        LoaderDelgate callback = (isOk, finished) => OnLoaded(id, isOk, (ObjectLoader)finished, loadFunc);
        if (loader == null)
        {
            loader = LoaderFactory.LoadObject(path, LoaderMode.Async, callback);
            if (!Id2LoadInfo.ContainsKey(id) && !LoaderByPathCount.ContainsKey(path))
            {
                // The pool's loader had already failed: the callback gave the id back, and with it
                // the path's only claim, so the reference just taken goes back too.
                LoaderFactory.ReleaseLoader(loader);
                return id;
            }
            LoaderDict[path] = loader;
            return id;
        }
        if (loader.IsCompleted)
        {
            if (!loader.IsSuccess)
            {
                unLoadPrefab(id);
                return -1;
            }
            CreateClone(loader, info, loadFunc);
            return id;
        }
        loader.AddCallback(callback);
        return id;
    }

    /// <summary><see cref="LoadPrefabSync"/>, then the id joins the group <paramref name="typeName"/> (-1 included).</summary>
    public static int LoadPrefabByTypeSync(string path, string typeName) => Group(LoadPrefabSync(path), typeName);

    /// <summary><see cref="LoadPrefabAsync"/>, then the id joins the group <paramref name="typeName"/> (-1 included).</summary>
    public static int LoadPrefabByTypeAsync(string path, Action<SceneObject?>? loadFunc, string typeName) =>
        Group(LoadPrefabAsync(path, loadFunc), typeName);

    /// <summary>The clone of a live id, else null.</summary>
    public static SceneObject? GetGoByLoadId(int loadId) => Id2LoadInfo.TryGetValue(loadId, out var info) ? info.go : null;

    /// <summary>Gives a load id back: its clone is destroyed; the path's last id gives the loader back.</summary>
    public static void unLoadPrefab(int loadId)
    {
        if (!Id2LoadInfo.TryGetValue(loadId, out var info))
            return;
        if (info.typeName != null && GroupByTypeDict.TryGetValue(info.typeName, out var group) && group.Remove(loadId) && group.Count == 0)
            GroupByTypeDict.Remove(info.typeName);
        Release(loadId, info);
    }

    /// <summary>Gives back every id of the group <paramref name="type"/>, then drops the group.</summary>
    public static void UnloadPrefabByType(string type)
    {
        if (!GroupByTypeDict.TryGetValue(type, out var group))
            return;
        GroupByTypeDict.Remove(type);
        foreach (int id in group)
        {
            if (Id2LoadInfo.TryGetValue(id, out var info))
                Release(id, info);
        }
    }

    /// <summary>Empties every table; ids keep increasing (tests).</summary>
    internal static void ClearForTests()
    {
        GroupByTypeDict.Clear();
        LoaderDict.Clear();
        LoaderByPathCount.Clear();
        Id2LoadInfo.Clear();
    }

    private static int NewId(string path)
    {
        LoaderByPathCount[path] = LoaderByPathCount.GetValueOrDefault(path) + 1;
        return ++maxLoaderID;
    }

    private static int Group(int id, string typeName)
    {
        if (Id2LoadInfo.TryGetValue(id, out var info))
            info.typeName = typeName;
        if (!GroupByTypeDict.TryGetValue(typeName, out var group))
        {
            group = new List<int>();
            GroupByTypeDict[typeName] = group;
        }
        group.Add(id);
        return id;
    }

    private static void OnLoaded(int id, bool isOk, ObjectLoader loader, Action<SceneObject?>? loadFunc)
    {
        if (!isOk)
        {
            unLoadPrefab(id);
            return;
        }
        if (Id2LoadInfo.TryGetValue(id, out var info))
            CreateClone(loader, info, loadFunc);
    }

    private static void CreateClone(ObjectLoader loader, LoadInfo info, Action<SceneObject?>? loadFunc)
    {
        info.go = loader.IsCompleted && loader.IsSuccess ? loader.GetClone() : null;
        loadFunc?.Invoke(info.go);
    }

    // Every id counts for its path, with or without a clone, so that the last one given back
    // always gives the path's loader back.
    private static void Release(int id, LoadInfo info)
    {
        if (info.go is not null && !info.go.IsDestroyed)
            EngineObject.Destroy(info.go);
        Id2LoadInfo.Remove(id);
        int count = LoaderByPathCount.GetValueOrDefault(info.path) - 1;
        if (count > 0)
        {
            LoaderByPathCount[info.path] = count;
            return;
        }
        LoaderByPathCount.Remove(info.path);
        if (LoaderDict.Remove(info.path, out var loader))
            LoaderFactory.ReleaseLoader(loader);
    }

    // A loader disposed behind the table's back (a reset disposes every loader and destroys every
    // clone) must not be served again: the path and its ids are forgotten and the template loads anew.
    private static ObjectLoader? GetHeldLoader(string path)
    {
        if (!LoaderDict.TryGetValue(path, out var loader))
            return null;
        if (!loader.IsDisposed)
            return loader;
        LoaderDict.Remove(path);
        LoaderByPathCount.Remove(path);
        var stale = new List<int>();
        foreach (var (id, info) in Id2LoadInfo)
        {
            if (info.path == path)
                stale.Add(id);
        }
        foreach (int id in stale)
        {
            var info = Id2LoadInfo[id];
            Id2LoadInfo.Remove(id);
            if (info.typeName != null && GroupByTypeDict.TryGetValue(info.typeName, out var group) && group.Remove(id) && group.Count == 0)
                GroupByTypeDict.Remove(info.typeName);
        }
        return null;
    }
}
