using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Scene;

/// <summary>
/// The loaded scenes and the active one (where new objects go). A scene is loaded by name from the
/// registered scene sources; a single load replaces every loaded scene except the objects kept with
/// <see cref="DontDestroyOnLoad"/>, an additive one adds to them. Asynchronous loads and unloads happen at
/// the start of the next frame. Main thread only.
/// </summary>
public static class SceneManager
{
    static SceneManager()
    {
        ResetRegistry.Register("SceneManager.Reset", Reset, ResetOrder.Scene);
    }

    /// <summary>Name of the scene that holds the objects kept across loads.</summary>
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private const string FirstSceneName = "Main";

    private static readonly List<Scene> s_loaded = [];
    private static readonly List<Func<string, Scene?>> s_sources = [];
    private static readonly List<PendingOperation> s_pending = [];
    private static Scene? s_active;
    private static Scene? s_dontDestroyOnLoad;

    /// <summary>After a scene was loaded: the scene, and whether the load was additive.</summary>
    public static event Action<Scene, bool>? SceneLoaded;

    /// <summary>After a scene was unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>After the active scene changed: the previous one (null at first) and the new one.</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go to. A first scene named "Main" is created when none exists.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (s_active is null)
                SetActiveScene(CreateScene(FirstSceneName));
            return s_active!;
        }
    }

    /// <summary>Number of loaded scenes (the one of kept objects not counted).</summary>
    public static int SceneCount => s_loaded.Count;

    /// <summary>The loaded scene at <paramref name="index"/>, in load order.</summary>
    public static Scene GetSceneAt(int index) => s_loaded[index];

    /// <summary>The loaded scene with that name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < s_loaded.Count; i++)
        {
            if (s_loaded[i].Name == name)
                return s_loaded[i];
        }
        return null;
    }

    /// <summary>True when <paramref name="scene"/> is the active scene (asking makes no first scene).</summary>
    public static bool IsActiveScene(Scene? scene) => scene is not null && ReferenceEquals(s_active, scene);

    /// <summary>Makes a loaded scene the active one, puts its light maps in force and raises <see cref="ActiveSceneChanged"/>.</summary>
    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !s_loaded.Contains(scene))
            throw new ArgumentException($"{scene} is not loaded and cannot become the active scene.", nameof(scene));
        if (ReferenceEquals(scene, s_active))
            return;
        Scene? previous = s_active;
        s_active = scene;
        RaiseActiveSceneChanged(previous, scene);
    }

    // The light maps in force are the active scene's (pieces and stages loaded into it append their own); then the event.
    private static void RaiseActiveSceneChanged(Scene? previous, Scene now)
    {
        Rendering.LightmapSettings.Lightmaps = Assets.Scenes.SceneLighting.Of(now).Lightmaps;
        ActiveSceneChanged?.Invoke(previous, now);
    }

    /// <summary>Creates an empty loaded scene (it does not become active).</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetSceneByName(name) is not null || name == DontDestroyOnLoadSceneName)
            throw new ArgumentException($"A scene named '{name}' is already loaded.", nameof(name));
        var scene = new Scene(name) { IsLoaded = true };
        s_loaded.Add(scene);
        return scene;
    }

    /// <summary>
    /// Adds a scene source: given a scene name it builds and returns that scene (with <see cref="CreateScene"/>
    /// and <see cref="MoveObjectToScene"/>), or returns null when it does not know the name. Sources are
    /// asked in the order they were registered; registering the same delegate again has no effect.
    /// </summary>
    public static void RegisterSceneSource(Func<string, Scene?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    /// <summary>Moves a root object (with its children) into another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject root, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scene);
        if (root.Transform.Parent is not null)
            throw new ArgumentException($"'{root.Name}' is not a root object; only roots move between scenes.", nameof(root));
        if (!scene.IsLoaded)
            throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        Scene from = root.Scene;
        if (ReferenceEquals(from, scene))
            return;
        from.RemoveRoot(root);
        scene.AddRoot(root);
        root.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Loads a scene now. A single load (not <paramref name="additive"/>) then unloads every other scene,
    /// makes the new one active and restarts <see cref="Time.TimeSinceLevelLoad"/>. Returns null, with an
    /// error logged, when no source knows the name.
    /// </summary>
    public static Scene? LoadScene(string name, bool additive = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Scene? scene = null;
        for (int i = 0; i < s_sources.Count && scene is null; i++)
            scene = s_sources[i](name);
        if (scene is null)
        {
            EngineLog.Error($"SCENE: cannot load '{name}': no scene source knows it.");
            return null;
        }
        if (!s_loaded.Contains(scene))
        {
            scene.IsLoaded = true;
            s_loaded.Add(scene);
        }
        if (!additive)
        {
            Scene? previous = s_active;
            s_active = scene;
            for (int i = s_loaded.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(s_loaded[i], scene))
                    Unload(s_loaded[i]);
            }
            if (!ReferenceEquals(previous, scene))
                RaiseActiveSceneChanged(previous, scene);
            Time.MarkLevelLoaded();
        }
        SceneLoaded?.Invoke(scene, additive);
        return scene;
    }

    /// <summary>Loads a scene at the start of the next frame (see <see cref="LoadScene"/>); the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name, bool additive = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var operation = new AsyncOperation();
        s_pending.Add(new PendingOperation(operation, name, null, additive));
        return operation;
    }

    /// <summary>
    /// Withdraws an asynchronous load of <see cref="LoadSceneAsync"/> that has not run yet: no scene is
    /// loaded for it, and the operation completes when it would have run. False when it ran already
    /// or is not a pending load.
    /// </summary>
    public static bool CancelLoad(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        for (int i = 0; i < s_pending.Count; i++)
        {
            PendingOperation op = s_pending[i];
            if (ReferenceEquals(op.Operation, operation) && op.Name is not null && !operation.IsDone)
            {
                // Replaced in place: the list may be mid-run (a handler of a load of this frame).
                s_pending[i] = op with { Name = null };
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Unloads a loaded scene at the start of the next frame: its objects are destroyed and
    /// <see cref="SceneUnloaded"/> is raised. The last loaded scene cannot be unloaded (null, with an error logged).
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !s_loaded.Contains(scene))
        {
            EngineLog.Error($"SCENE: cannot unload {scene}: it is not loaded.");
            return null;
        }
        if (s_loaded.Count == 1)
        {
            EngineLog.Error($"SCENE: cannot unload {scene}: it is the only loaded scene.");
            return null;
        }
        var operation = new AsyncOperation();
        s_pending.Add(new PendingOperation(operation, null, scene, false));
        return operation;
    }

    /// <summary>Keeps a root object (with its children) across single scene loads; for a child, its root is kept.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        SceneObject root = target.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, target))
            EngineLog.Warning($"SCENE: DontDestroyOnLoad of '{target.Name}', which is not a root: its root '{root.Name}' is kept instead.", target);
        if (s_dontDestroyOnLoad is null)
            s_dontDestroyOnLoad = new Scene(DontDestroyOnLoadSceneName) { IsLoaded = true };
        Scene from = root.Scene;
        if (ReferenceEquals(from, s_dontDestroyOnLoad))
            return;
        from.RemoveRoot(root);
        s_dontDestroyOnLoad.AddRoot(root);
        root.SetSceneRecursive(s_dontDestroyOnLoad);
    }

    /// <summary>Runs the asynchronous loads and unloads asked for before this frame; called by the host.</summary>
    internal static void RunPendingOperations()
    {
        if (s_pending.Count == 0)
            return;
        int count = s_pending.Count;
        for (int i = 0; i < count; i++)
        {
            PendingOperation op = s_pending[i];
            if (op.Name is not null)
                LoadScene(op.Name, op.Additive);
            else if (op.Scene is not null && op.Scene.IsLoaded && s_loaded.Count > 1)
                Unload(op.Scene);
            op.Operation.Complete();
        }
        s_pending.RemoveRange(0, count);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the components of type <typeparamref name="T"/> on active
    /// objects of every loaded scene and of the objects kept across loads, scene by scene, each depth first.
    /// Enabled and disabled components alike. Main thread; allocates only when the list grows.
    /// </summary>
    public static void GetActiveComponents<T>(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < s_loaded.Count; i++)
            CollectActive(s_loaded[i], into);
        if (s_dontDestroyOnLoad is not null)
            CollectActive(s_dontDestroyOnLoad, into);
    }

    private static void CollectActive<T>(Scene scene, List<T> into)
    {
        for (int r = 0; r < scene.RootCount; r++)
            scene.GetRootAt(r).CollectInChildren(false, into);
    }

    internal static SceneObject? FindActive(string name)
    {
        for (int i = 0; i < s_loaded.Count; i++)
        {
            SceneObject? found = FindIn(s_loaded[i], name);
            if (found is not null)
                return found;
        }
        return s_dontDestroyOnLoad is null ? null : FindIn(s_dontDestroyOnLoad, name);
    }

    internal static SceneObject? FindActivePath(string path)
    {
        bool fromRoot = path.StartsWith('/');
        string trimmed = fromRoot ? path[1..] : path;
        int slash = trimmed.IndexOf('/');
        if (slash == 0 || slash == trimmed.Length - 1 || trimmed.Length == 0 || (slash < 0 && !fromRoot))
            return null;
        string first = slash < 0 ? trimmed : trimmed[..slash], rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        for (int i = 0; i < s_loaded.Count; i++)
        {
            Scene scene = s_loaded[i];
            for (int r = 0; r < scene.RootCount; r++)
            {
                SceneObject root = scene.GetRootAt(r);
                SceneObject? start = fromRoot ? (root.ActiveInHierarchy && root.Name == first ? root : null) : FindBelow(root, first);
                if (start != null && rest.Length == 0)
                    return start;
                if (start?.Transform.Find(rest) is { SceneObject: { ActiveInHierarchy: true } found })
                    return found;
            }
        }
        return null;
    }

    /// <summary>Destroys every object of every scene and forgets scenes, sources and handlers (the host's reset).</summary>
    internal static void Reset()
    {
        for (int i = 0; i < s_loaded.Count; i++)
        {
            s_loaded[i].DestroyAll();
            s_loaded[i].IsLoaded = false;
        }
        s_dontDestroyOnLoad?.DestroyAll();
        s_loaded.Clear();
        s_sources.Clear();
        s_pending.Clear();
        s_active = null;
        s_dontDestroyOnLoad = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    private static void Unload(Scene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        bool wasActive = ReferenceEquals(s_active, scene);
        if (wasActive)
            s_active = s_loaded.Count > 0 ? s_loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
        if (wasActive && s_active is not null)
            RaiseActiveSceneChanged(scene, s_active);
    }

    private static SceneObject? FindIn(Scene scene, string name)
    {
        for (int i = 0; i < scene.RootCount; i++)
        {
            SceneObject? found = FindBelow(scene.GetRootAt(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject? found = FindBelow(o.Transform.GetChild(i).SceneObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private readonly record struct PendingOperation(AsyncOperation Operation, string? Name, Scene? Scene, bool Additive);
}
