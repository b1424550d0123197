using Brisle.Binding;
using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads a scene's streamed-scene bundle through a file loader, adds the scene to the running
/// ones, waits until it is loaded, makes it the active scene and finishes; it can later unload the
/// scene and dispose itself. Scene names are the lower-case file names of their paths.
/// A scene stays loaded when its loader is released; the game's reset unloads every scene its
/// loaders loaded, and a scene whose loader was disposed before it arrived is unloaded on arrival,
/// so the restarted game can load each scene again.
/// </summary>
[LuaBind]
public sealed class SceneLoader : BaseLoader
{
    /// <summary>Tag of objects that exist only for authoring; one is removed from a loaded scene.</summary>
    [LuaIgnore]
    public const string EditorOnlyTag = "EditorOnly";

    // The scenes scene loaders loaded that the game's reset has yet to unload.
    private static readonly List<Scene> s_loadedScenes = new();

    private Action? _unloadSceneDelegate;
    private AsyncOperation? _loadOperation;
    private bool _waitingForLoad;
    private bool _waitingForUnload;

    /// <summary>The file name of the URL without its extension (lower case, like the URL).</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>The file loader of the scene bundle, or null.</summary>
    [LuaIgnore]
    public FileLoader? loaderFile { get; private set; }

    /// <summary>The loaded scene, once the engine reported it.</summary>
    [LuaIgnore]
    public Scene? scene { get; private set; }

    /// <summary>The file loader's progress (bundle loading only).</summary>
    public override float Progress
    {
        get => loaderFile?.Progress ?? (IsCompleted ? 1 : 0);
        [LuaIgnore]
        set { }
    }

    /// <summary>The result when it is an asset or a scene object; a finished scene loader's result is its file loader, so none.</summary>
    public object? Asset => ResultObject is Gorsel.Engine.Assets.Asset or EngineObject ? ResultObject : null;

    static SceneLoader()
    {
        ResetRegistry.Register("SceneLoader.LoadedScenes", s_loadedScenes.Clear);
    }

    public override void Init(LoaderFactory mgr, string url, LoaderMode loaderMode)
    {
        base.Init(mgr, url, loaderMode);
        SceneName = Path.GetFileNameWithoutExtension(url);
    }

    /// <summary>Unloads the scene asynchronously; when the engine reports it unloaded, calls <paramref name="callback"/> and disposes this loader.</summary>
    public void UnloadAsync(Action? callback)
    {
        var target = scene ?? SceneManager.GetSceneByName(SceneName);
        _unloadSceneDelegate = callback;
        if (!_waitingForUnload)
        {
            SceneManager.SceneUnloaded += OnSceneUnloaded;
            _waitingForUnload = true;
        }
        if (target == null || SceneManager.UnloadSceneAsync(target) == null)
        {
            // Nothing will report this scene unloaded: finish the unload here, as a failed one.
            ResourceLog.Warning($"scene \"{SceneName}\" could not be unloaded: it is not loaded");
            FinishUnload();
        }
    }

    protected override IEnumerator CoLoad()
    {
        var file = LoaderFactory.LoadFile(Url, mode);
        loaderFile = file;
        while (IsWaitingFor(file))
            yield return null;
        if (EndIfDisposed(file))
            yield break;
        if (!file.IsSuccess)
        {
            OnFinish(null);
            // The file loader is given back here, once; disposal finds nothing left to release.
            loaderFile = null;
            LoaderFactory.ReleaseLoader(file, gcNow: true);
            yield break;
        }
        SceneManager.SceneLoaded += OnSceneLoaded;
        _waitingForLoad = true;
        _loadOperation = SceneManager.LoadSceneAsync(SceneName, additive: true);
    }

    /// <summary>
    /// The game's reset: asks the engine to unload every scene a scene loader loaded that is still
    /// loaded (it happens at the start of the next frame, before any load asked for after the reset).
    /// </summary>
    internal static void UnloadLoadedScenes()
    {
        for (int i = 0; i < s_loadedScenes.Count; i++)
        {
            var loaded = s_loadedScenes[i];
            if (loaded.IsLoaded)
            {
                ResourceLog.Info($"game reset: unloading scene \"{loaded.Name}\"");
                SceneManager.UnloadSceneAsync(loaded);
            }
        }
        s_loadedScenes.Clear();
    }

    protected override void OnDisposedWhileLoading()
    {
        // Asked for but not built yet: the engine builds nothing, and the loader fails now (giving
        // back its file loader) while the bundle is still there.
        if (_loadOperation != null && SceneManager.CancelLoad(_loadOperation))
        {
            StopWaitingForLoad();
            EndIfDisposed();
        }
    }

    protected override void DoDispose(bool unloadAssets)
    {
        StopWaitingForLoad();
        StopWaitingForUnload();
        // NOTE: the file loader holds the scene bundle's loader whenever it found one, in a
        // development start over the package's bundles too; outside bundles it holds nothing.
        if (loaderFile != null)
            LoaderFactory.ReleaseLoader(loaderFile);
        loaderFile = null;
        base.DoDispose(unloadAssets);
    }

    private void OnSceneLoaded(Scene loaded, bool additive)
    {
        if (loaded.Name != SceneName)
            return;
        StopWaitingForLoad();
        s_loadedScenes.Add(loaded);
        if (IsDisposed)
        {
            DropOwnerless(loaded);
            return;
        }
        scene = loaded;
        ResourceModule.StartTask(CheckLoaded(loaded));
    }

    private IEnumerator CheckLoaded(Scene loaded)
    {
        while (!loaded.IsLoaded && !IsDisposed)
            yield return null;
        if (IsDisposed)
        {
            DropOwnerless(loaded);
            yield break;
        }
        var editorOnly = FindActiveWithTag(EditorOnlyTag);
        if (editorOnly != null)
            EngineObject.Destroy(editorOnly);
        SceneManager.SetActiveScene(loaded);
        OnFinish(loaderFile);
    }

    private void OnSceneUnloaded(Scene unloaded)
    {
        // Only this loader's own scene finishes its unload; other scenes unloading meanwhile do not.
        if (unloaded.Name != SceneName)
            return;
        s_loadedScenes.Remove(unloaded);
        FinishUnload();
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
    }

    // A loader disposed while the engine built its scene: nobody owns that scene, so it goes again
    // (unless the game's reset already asked for that), and the loader completes as failed.
    private void DropOwnerless(Scene loaded)
    {
        if (s_loadedScenes.Remove(loaded) && loaded.IsLoaded)
        {
            ResourceLog.Info($"scene \"{loaded.Name}\" arrived after its loader was disposed; unloading it");
            SceneManager.UnloadSceneAsync(loaded);
        }
        EndIfDisposed();
    }

    private void FinishUnload()
    {
        var callback = _unloadSceneDelegate;
        _unloadSceneDelegate = null;
        StopWaitingForUnload();
        try
        {
            callback?.Invoke();
        }
        finally
        {
            ForceDispose();
        }
    }

    private void StopWaitingForLoad()
    {
        if (!_waitingForLoad)
            return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _waitingForLoad = false;
    }

    private void StopWaitingForUnload()
    {
        if (!_waitingForUnload)
            return;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        _waitingForUnload = false;
    }

    private static SceneObject? FindActiveWithTag(string tag)
    {
        var roots = new List<SceneObject>();
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (var root in roots)
            {
                var found = FindActiveWithTag(root.Transform, tag);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActiveWithTag(Transform node, string tag)
    {
        var obj = node.SceneObject;
        if (obj.ActiveInHierarchy && obj.Tag == tag)
            return obj;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FindActiveWithTag(node.GetChild(i), tag);
            if (found != null)
                return found;
        }
        return null;
    }
}
