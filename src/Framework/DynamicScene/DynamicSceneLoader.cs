using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// Placed in a scene when the scene is made: loads scene templates (pieces of scenery) one at a time through the
/// loader factory, instantiates each under its own object, points the piece's renderers at the piece's lightmaps
/// (offset <see cref="curSceneLMLength"/>) and combines its meshes for static batching. The most recently
/// activated loader is the one scripts reach through <see cref="DynamicSceneUtil"/>. A path asked for while
/// another loads waits in a first-in first-out queue; unloading a waiting path takes it out of the queue.
/// Main thread.
/// </summary>
public sealed class DynamicSceneLoader : Component
{
    private static DynamicSceneLoader? s_current;

    static DynamicSceneLoader()
    {
        ResetRegistry.Register("DynamicSceneLoader.CurDSLoader", () => s_current = null);
    }

    /// <summary>Scene template paths, addressed by index from scripts.</summary>
    public List<string> DynamicScenes = [];

    /// <summary>A template loaded as soon as the component is first active, or empty.</summary>
    public string AsyncScene = "";

    /// <summary>Where the loaded pieces' lightmaps begin in the engine's list; set with the scene.</summary>
    public int curSceneLMLength;

    [NonCloned]
    private readonly Dictionary<string, ObjectLoader> loadedLoaders = new(StringComparer.Ordinal);
    [NonCloned]
    private readonly Dictionary<string, SceneObject> loadedGameObjs = new(StringComparer.Ordinal);
    [NonCloned]
    private ObjectLoader? loaderAsyncScene;
    [NonCloned]
    private SceneObject? goAsyncScene;
    [NonCloned]
    private readonly List<string> loadingQueue = [];
    [NonCloned]
    private string curLoadingScene = "";

    /// <summary>The loader component in charge: the most recently activated one, none once it is destroyed.</summary>
    public static DynamicSceneLoader? CurDSLoader => s_current is { IsDestroyed: false } c ? c : null;

    /// <summary>The path now loading, or empty.</summary>
    public string CurLoadingScene => curLoadingScene;

    /// <summary>The paths waiting, first first.</summary>
    public IReadOnlyList<string> LoadingQueue => loadingQueue;

    /// <summary>True when the path is loading or loaded.</summary>
    public bool IsRecorded(string scenePath) => loadedLoaders.ContainsKey(scenePath);

    /// <summary>The instance of a loaded path, or none.</summary>
    public SceneObject? GetInstance(string scenePath) => loadedGameObjs.GetValueOrDefault(scenePath);

    /// <summary>The instance of <see cref="AsyncScene"/>, or none.</summary>
    public SceneObject? AsyncSceneInstance => goAsyncScene;

    /// <summary>Loads a template, or queues it while another loads; a path loading or loaded already is ignored.</summary>
    public void LoadScene(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        if (loadedLoaders.ContainsKey(scenePath) || scenePath == curLoadingScene)
            return;
        if (curLoadingScene.Length > 0)
        {
            loadingQueue.Add(scenePath);
            return;
        }
        curLoadingScene = scenePath;
        // NOTE: a template that is loaded already completes inside this call, so record the loader first.
        ObjectLoader? loader = null;
        loader = LoaderFactory.LoadObject(scenePath, LoaderMode.Async, (ok, finished) => OnSceneLoaded(scenePath, ok, finished));
        if (!loadedLoaders.ContainsKey(scenePath) && curLoadingScene == scenePath)
            loadedLoaders[scenePath] = loader;
    }

    /// <summary>
    /// Unloads a path: a waiting one leaves the queue; the loading one is released and the next waiting one
    /// starts; a loaded one gives its lightmaps back, is released and its instance destroyed.
    /// </summary>
    public void UnloadScene(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        // A waiting path is not recorded yet: it must not load later once unloaded.
        loadingQueue.RemoveAll(p => p == scenePath);
        if (!loadedLoaders.TryGetValue(scenePath, out ObjectLoader? loader))
            return;
        if (scenePath == curLoadingScene)
        {
            loadedLoaders.Remove(scenePath);
            LoaderFactory.ReleaseLoader(loader);
            curLoadingScene = "";
            LoadNext();
            return;
        }
        if (loadedGameObjs.TryGetValue(scenePath, out SceneObject? instance))
        {
            instance.GetComponent<SceneLightMapSetting>()?.ReleaseLightmap();
            loadedGameObjs.Remove(scenePath);
        }
        LoaderFactory.ReleaseLoader(loader);
        loadedLoaders.Remove(scenePath);
        if (instance != null)
            Destroy(instance);
    }

    /// <summary>Development: loads every listed scene.</summary>
    public void LoadAllMenu()
    {
        foreach (string path in DynamicScenes)
        {
            if (!string.IsNullOrEmpty(path))
                LoadScene(path);
        }
    }

    /// <summary>Development: unloads every loading or loaded scene, and forgets the waiting ones.</summary>
    public void UnloadAllMenu()
    {
        loadingQueue.Clear();
        foreach (string path in loadedLoaders.Keys.ToList())
            UnloadScene(path);
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        s_current = this;
        if (string.IsNullOrEmpty(AsyncScene))
            return;
        loaderAsyncScene = LoaderFactory.LoadObject(AsyncScene, LoaderMode.Async, OnAsyncSceneLoaded);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        s_current = null;
        loadingQueue.Clear();
        if (goAsyncScene is { IsDestroyed: false } piece)
            piece.GetComponent<SceneLightMapSetting>()?.ReleaseLightmap();
        ObjectLoader? loader = loaderAsyncScene;
        loaderAsyncScene = null;
        LoaderFactory.ReleaseLoader(loader);
        if (goAsyncScene is { IsDestroyed: false } instance)
            Destroy(instance);
        goAsyncScene = null;
        // The pieces are children of this object and go with it; their loaders go back now.
        foreach (ObjectLoader l in loadedLoaders.Values)
            LoaderFactory.ReleaseLoader(l);
        loadedLoaders.Clear();
        loadedGameObjs.Clear();
        curLoadingScene = "";
    }

    private void OnAsyncSceneLoaded(bool isOk, BaseLoader loader)
    {
        if (IsDestroyed || loader != loaderAsyncScene || !isOk)
            return;
        SceneObject? instance = loader.GetClone(Transform);
        if (instance == null)
            return;
        goAsyncScene = instance;
        instance.GetComponent<SceneLightMapSetting>()?.LoadSettings(curSceneLMLength);
    }

    private void OnSceneLoaded(string scenePath, bool isOk, BaseLoader loader)
    {
        // A completion for a loader that was released meanwhile, or for a destroyed component, is dropped.
        if (IsDestroyed || scenePath != curLoadingScene)
            return;
        if (loadedLoaders.TryGetValue(scenePath, out ObjectLoader? recorded) && recorded != loader)
            return;
        loadedLoaders[scenePath] = (ObjectLoader)loader;
        if (isOk && loader.GetClone(Transform) is { } instance)
        {
            loadedGameObjs[scenePath] = instance;
            instance.GetComponent<SceneLightMapSetting>()?.LoadSettings(curSceneLMLength);
            var renderers = new List<MeshRenderer>();
            instance.GetComponentsInChildren(false, renderers);
            var objects = new List<SceneObject>(renderers.Count);
            foreach (MeshRenderer r in renderers)
            {
                if (r.Enabled)
                    objects.Add(r.SceneObject);
            }
            StaticBatchingUtility.Combine(objects, instance);
        }
        curLoadingScene = "";
        LoadNext();
    }

    private void LoadNext()
    {
        while (curLoadingScene.Length == 0 && loadingQueue.Count > 0)
        {
            string next = loadingQueue[0];
            loadingQueue.RemoveAt(0);
            LoadScene(next);
        }
    }
}
