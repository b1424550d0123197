using System.Collections;
using Brisle;
using Brisle.Libraries;
using Brisle.Looper;
using Brisle.Tasks;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Lua;

/// <summary>
/// The Lua host: the main script state, in which the game's scripts run for the whole run, and the
/// short-lived head state of the optional pre-patch script. It sets a state up (the main one on a
/// worker, so that the set-up overlaps the window's opening and the start-up chain), points it at
/// the script loader (<see cref="LuaFileUtils"/>), runs the entry scripts, calls script functions by
/// name for the native side, and closes both states on a reload. Main thread, except the main state's set-up.
/// </summary>
public sealed class LuaModule : Singleton<LuaModule>
{
    static LuaModule()
    {
        ResetRegistry.Register("LuaModule.Close", CloseForReset, ResetOrder.ScriptHosts);
        ResetRegistry.Register("LuaModule.WhileScriptOverrun", static () => WhileScriptOverrun = null);
    }

    /// <summary>Folder of the head scripts inside the script bundles.</summary>
    public const string HeadLuaFolder = "_headlua";

    /// <summary>The entry script of the main state.</summary>
    public const string EntryScript = "Init.lua";

    /// <summary>The head state's entry script.</summary>
    public const string HeadEntryScript = "_headlua/HeadInit.lua";

    private static string? _luaBundleFolder;
    private static string? _luaAssetPrefix;
    private static volatile bool _created;

    private LuaState? lua;
    private LuaState? headLua;
    private LuaLooper? loop;
    private Component? _host;
    private Task? preInitTask;
    private volatile bool hasLuaBindDone;
    private int _generation;

    /// <summary>Creates the host; use <see cref="Singleton{T}.Instance"/>.</summary>
    public LuaModule() => _created = true;

    /// <summary>Whether the host has been created (reading <see cref="Singleton{T}.Instance"/> would create it).</summary>
    public static bool HasInstance => _created;

    /// <summary>The main state of the host when there is a host and its state is open; null otherwise. Never creates the host.</summary>
    public static LuaState? RunningMainState => _created ? Instance.MainState : null;

    /// <summary>"lua64" in a 64-bit process, "lua32" in a 32-bit one: script bundle names begin with it.</summary>
    public static string LuaBundleFolder => _luaBundleFolder ??= LuaToolkit.GetLuaBundleFolder(LuaToolkit.Is64Bit());

    /// <summary>Lower-case prefix of asset names inside script bundles (assets/bundleresources/lua64/).</summary>
    public static string LuaAssetPrefix =>
        _luaAssetPrefix ??= string.Format("Assets/{0}/{1}/", "BundleResources", LuaBundleFolder).ToLowerInvariant();

    /// <summary>
    /// In development builds, how long one call into a script may run without returning before it is
    /// logged with its traceback (5 s).
    /// </summary>
    public TimeSpan ScriptWatchdogLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a call into the main or the head state is running; readable from any thread.</summary>
    public bool IsRunningScript => (lua?.IsRunningScript ?? false) || (headLua?.IsRunningScript ?? false);

    /// <summary>
    /// From any thread (a close request while the main thread is stuck in a script): in development
    /// builds, makes the running script raise "interrupted by the host" at its next watchdog check, so
    /// the call returns to the host with that error. Nothing when no script runs.
    /// </summary>
    public void InterruptScripts()
    {
        lua?.Interrupt();
        headLua?.Interrupt();
    }

    /// <summary>The main state has run its entry script; the native side calls into the game only then.</summary>
    public bool HasInitCompleted { get; private set; }

    /// <summary>
    /// The component that hosts the looper and the scripts' per-frame tasks: the bootstrap
    /// component unless set (tests set their own).
    /// </summary>
    public Component? Host
    {
        get => EngineObject.IsAlive(_host) ? _host : Steward.Instance;
        set => _host = value;
    }

    /// <summary>The looper driving a state's per-frame beats, or null.</summary>
    public LuaLooper? Looper => EngineObject.IsAlive(loop) ? loop : null;

    /// <summary>The main state, or null.</summary>
    public LuaState? MainState => lua;

    /// <summary>The head state while the head script runs, or null.</summary>
    public LuaState? HeadState => headLua;

    /// <summary>Counts closes: a callback kept from an earlier generation belongs to a closed state.</summary>
    public int Generation => _generation;

    /// <summary>Whether a script bundle file name belongs to this process's bitness.</summary>
    public static bool IsScriptBundle(string file) =>
        file.StartsWith(LuaBundleFolder, StringComparison.Ordinal) &&
        (file.EndsWith(".luabundle.k", StringComparison.Ordinal) || file.EndsWith(".lua.bytes.k", StringComparison.Ordinal));

    /// <summary>The script key of an asset of a script bundle: lower case, without the asset prefix and ".lua.bytes".</summary>
    public static string ScriptKeyOf(string assetName)
    {
        string key = assetName.ToLowerInvariant();
        if (key.StartsWith(LuaAssetPrefix, StringComparison.Ordinal))
            key = key[LuaAssetPrefix.Length..];
        if (key.EndsWith(".lua.bytes", StringComparison.Ordinal))
            key = key[..^".lua.bytes".Length];
        return key;
    }

    /// <summary>
    /// Creates the main state and starts opening its libraries and bindings on a worker; nothing when it
    /// exists. Needs no host component and no window, so the client calls it before its window opens and
    /// the two overlap; <see cref="Init"/> binds the scripts' frame tasks to <see cref="Host"/>.
    /// </summary>
    public void PreInit()
    {
        if (lua != null)
            return;
        // NOTE: the state itself stays on the main thread. Made on a worker, the idle lobby's allocation
        // test failed more often (40 bytes once in steady frames); the cause was not found.
        LuaState state = new();
        lua = state;
        preInitTask = Task.Run(() =>
        {
            OpenLibraries(state);
            Interlocked.MemoryBarrier();
            hasLuaBindDone = true;
        });
    }

    /// <summary>Whether the main state's set-up has finished (the head state's never sets it).</summary>
    internal bool HasLuaBindDone => hasLuaBindDone;

    private static void InitLuaState(LuaState state, Component? host)
    {
        OpenLibraries(state);
        RegisterFrameTasks(state, host);
    }

    // Touches no engine API, so it may run on a worker.
    private static void OpenLibraries(LuaState state)
    {
        state.OpenBaseLibraries();
        state.ClearStack();
        LuaLibraries.OpenProtobufC(state);
        LuaLibraries.OpenLibconapi(state);
        LuaLibraries.OpenLpeg(state);
        LuaLibraries.OpenStruct(state);
        LuaLibraries.OpenCjson(state);
        LuaLibraries.OpenCjsonSafe(state);
        LuaLibraries.OpenProfiler(state);
        state.ClearStack();
        Brisle.Generated.GorselFrameworkBindings.Register(state);
    }

    // Main thread: the tasks run on the host's object.
    private static void RegisterFrameTasks(LuaState state, Component? host)
    {
        if (host != null)
            LuaFrameTasks.Register(state, host);
    }

    /// <summary>
    /// Finishes the main state as a per-frame task: waits for its set-up, binds its frame tasks to
    /// <see cref="Host"/>, registers the script folders, runs "Init.lua" and calls "OnLuaInit" with
    /// the head configuration's code ("" when there is none). Ends with <see cref="HasInitCompleted"/> true.
    /// </summary>
    public IEnumerator Init()
    {
        if (lua == null)
            throw new InvalidOperationException("LuaModule.Init: PreInit has not created the main state.");
        if (preInitTask != null && !hasLuaBindDone)
            preInitTask.Wait();
        // A set-up failure reaches the start-up chain here.
        preInitTask?.GetAwaiter().GetResult();
        preInitTask = null;

        while (!hasLuaBindDone)
            yield return null;
        RegisterFrameTasks(lua, Host);

        if (LuaFileUtils.Instance.BeZip)
            InitLuaBundle(null);
        InitLuaPath(lua);
        WatchInDevelopment(lua, "main");
        lua.Start();
        lua.DoFile(EntryScript);
        using (LuaFunction? onInit = lua.GetFunction("OnLuaInit"))
        {
            if (onInit == null)
                throw new InvalidOperationException($"LuaModule: {EntryScript} defines no global function OnLuaInit; the game cannot start.");
            onInit.Invoke(HeadCode());
        }
        BeginLooper(lua);
        HasInitCompleted = true;
    }

    // The head configuration comes with the hot update; outside bundle mode there is none.
    private static string HeadCode() => Framework.Patch.Patcher.headConfig?.luaCode ?? "";

    /// <summary>
    /// Points a state at the script loader and its search folders: in bundle mode the state's own
    /// package path moves into the loader (so every request goes through it); outside bundle mode
    /// the loose script folder comes first.
    /// </summary>
    public static void InitLuaPath(LuaState state)
    {
        LuaFileUtils loader = LuaFileUtils.Instance;
        state.ScriptLoader = loader;
        if (loader.BeZip)
        {
            foreach (string entry in state.PackagePath.Split(';', StringSplitOptions.RemoveEmptyEntries))
                loader.SearchPaths.Add(entry.Replace('\\', '/'));
            state.PackagePath = "";
        }
        else
        {
            loader.AddSearchFolder(LuaConst.LooseLuaDir, front: true);
        }
        loader.AddSearchFolder(LuaConst.luaResDir);
        loader.AddSearchFolder(LuaConst.brisleResDir);
    }

    /// <summary>
    /// Runs the head state from creation to disposal as a per-frame task: "_headlua/HeadInit.lua",
    /// "HeadInit.OnLuaInit", then one poll of "HeadInit.IsHeadDone" per frame until it answers done.
    /// </summary>
    public IEnumerator RunHeadLua()
    {
        yield return null;
        // Whatever the head script does, raising included, the head state and its looper end with this task.
        try
        {
            if (headLua == null)
            {
                // One state is set up at a time: a main state begun before the window opened finishes first
                // (a failure of it is Init's to report).
                if (preInitTask is { IsCompleted: false } pending)
                    ((IAsyncResult)pending).AsyncWaitHandle.WaitOne();
                headLua = new LuaState();
                InitLuaState(headLua, Host);
            }
            if (LuaFileUtils.Instance.BeZip)
                InitLuaBundle(ScriptBundles.IsHeadBundle);
            InitLuaPath(headLua);
            WatchInDevelopment(headLua, "head");
            headLua.Start();
            headLua.DoFile(HeadEntryScript);
            using (LuaFunction? onInit = headLua.GetFunction("HeadInit.OnLuaInit"))
                onInit?.Invoke();
            BeginLooper(headLua);
            yield return null;

            LuaFunction? isDone = headLua.GetFunction("HeadInit.IsHeadDone");
            if (isDone != null)
            {
                try
                {
                    while (!IsDoneAnswer(isDone.Call()))
                        yield return null;
                }
                finally
                {
                    isDone.Dispose();
                }
            }
        }
        finally
        {
            CloseHeadState();
        }
    }

    // A script that never returns would freeze the game with nothing said: development builds report it.
    private void WatchInDevelopment(LuaState state, string name)
    {
        if (Debug.isDebugBuild && !state.IsWatchdogArmed)
        {
            state.StartWatchdog(ScriptWatchdogLimit, report => EngineLog.Error($"LUA: [{name} state] {report}"));
            state.WhileOverrun = static () => WhileScriptOverrun?.Invoke();
        }
    }

    /// <summary>
    /// In development builds, called on the main thread again and again while a call into a script
    /// runs past <see cref="ScriptWatchdogLimit"/>: the client polls its window there, so that a close
    /// click can <see cref="InterruptScripts"/> a script that never returns.
    /// </summary>
    public static Action? WhileScriptOverrun { get; set; }

    // Disposing the state also drops the loader, so the main state starts from an empty one; a head
    // state that failed before it was pointed at the loader drops the loader here.
    private void CloseHeadState()
    {
        LuaState? state = headLua;
        if (state == null)
            return;
        StopLooper(state);
        headLua = null;
        bool hadLoader = state.ScriptLoader != null;
        state.Dispose();
        if (!hadLoader && LuaFileUtils.HasInstance)
            LuaFileUtils.Instance.Dispose();
    }

    // The looper lives on the host's object and drives one state at a time.
    private void BeginLooper(LuaState state)
    {
        Component? host = Host;
        if (host == null)
            return;
        // At most one looper exists: a state begun after another takes over from it.
        if (loop != null)
        {
            EngineObject.DestroyImmediate(loop);
            loop = null;
        }
        loop = host.SceneObject.AddComponent<LuaLooper>();
        loop.State = state;
    }

    private void StopLooper(LuaState state)
    {
        if (loop != null && loop.State == state)
        {
            EngineObject.DestroyImmediate(loop);
            loop = null;
        }
    }

    // No values means done; a first value that is not a boolean counts as done too, so that a
    // careless head script cannot hold the start-up for ever.
    private static bool IsDoneAnswer(object?[] results) => results.Length == 0 || results[0] is not false;

    /// <summary>Runs a script file in the main state and returns its results.</summary>
    /// <exception cref="LuaException">The script is missing or raises.</exception>
    public object?[] DoFile(string name) => MainStateOrThrow(nameof(DoFile)).DoFile(name);

    /// <summary>
    /// Calls a global script function (a dotted path) in the main state; null when there is no such
    /// function. The state caches the reference.
    /// </summary>
    /// <exception cref="LuaException">The function raises.</exception>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        LuaFunction? function = MainStateOrThrow(nameof(CallFunction)).GetFunction(name);
        return function?.Call(args);
    }

    /// <summary>Whether the loader finds a loose script file of that name.</summary>
    public bool HasLuaScript(string name) => !string.IsNullOrEmpty(LuaFileUtils.Instance.FindFile(name));

    /// <summary>Loads the matching script bundles; the pattern is checked even when nothing is loaded.</summary>
    /// <exception cref="ArgumentException">The pattern is not a valid regular expression.</exception>
    /// <exception cref="InvalidOperationException">A matching bundle did not load (see <see cref="InitLuaBundle"/>).</exception>
    public void AddLuaBundleRegex(string pattern)
    {
        var regex = new System.Text.RegularExpressions.Regex(pattern);
        if (LuaFileUtils.Instance.BeZip)
            InitLuaBundle(regex.IsMatch);
    }

    /// <summary>
    /// For every script bundle of the file table, in table order, that <paramref name="filter"/>
    /// accepts (all when null): loads it synchronously through the loader factory, puts its scripts
    /// into the loader (not as newest, so a key in two bundles keeps the copy of the bundle visited
    /// last) and releases the loader. Returns how many bundles were added.
    /// </summary>
    /// <exception cref="InvalidOperationException">A bundle did not load; the message names every such bundle, the others are added.</exception>
    public static int InitLuaBundle(Func<string, bool>? filter)
    {
        var names = new List<string>();
        PathUtils.ForeachFile((name, _) =>
        {
            if (IsScriptBundle(name) && (filter == null || filter(name)))
                names.Add(name);
        });
        List<string>? failed = null;
        foreach (string name in names)
        {
            var loader = LoaderFactory.LoadAsset(name, LoaderMode.Sync);
            if (loader.Bundle == null)
                (failed ??= []).Add(name);
            else
                ScriptBundles.AddLuaBundle(loader.Bundle, isNewest: false);
            LoaderFactory.ReleaseLoader(loader);
        }
        if (failed != null)
            throw new InvalidOperationException($"LuaModule: the script bundle(s) {string.Join(", ", failed)} did not load; the scripts are incomplete.");
        return names.Count;
    }

    /// <summary>Puts every script of a loaded script bundle into the loader; the name is not read.</summary>
    public void AddLuaBundle(string bundleName, Gorsel.Engine.Assets.AssetBundle? bundle, bool isNewest) =>
        ScriptBundles.AddLuaBundle(bundle, isNewest);

    /// <summary>Opens a script bundle from memory, adds its scripts, then unloads it with all its objects.</summary>
    public void AddLuaBundleFromBytes(string bundleName, byte[] bytes, bool isNewest)
    {
        Gorsel.Engine.Assets.AssetBundle? bundle = Gorsel.Engine.Assets.AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
        {
            EngineLog.Error($"LUA: script bundle {bundleName} could not be opened from memory.");
            return;
        }
        try
        {
            ScriptBundles.AddLuaBundle(bundle, isNewest);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>A full collection of the main state.</summary>
    public void LuaGC() => lua?.CollectGarbage();

    /// <summary>Disposes the head state and the main state; their callbacks are dead from now on.</summary>
    public void Close()
    {
        if (loop != null)
        {
            EngineObject.DestroyImmediate(loop);
            loop = null;
        }
        if (preInitTask != null)
        {
            try
            {
                preInitTask.Wait();
            }
            catch (AggregateException e)
            {
                EngineLog.Warning($"LUA: the main state's set-up had failed: {e.InnerException?.Message}");
            }
            preInitTask = null;
        }
        CloseHeadState();
        lua?.Dispose();
        lua = null;
        Interlocked.MemoryBarrier();
        hasLuaBindDone = false;
        HasInitCompleted = false;
        _generation++;
    }

    // A fresh process start has no script host: close the states and forget the host component.
    private static void CloseForReset()
    {
        if (!_created)
            return;
        LuaModule module = Instance;
        module.Close();
        module.Host = null;
        _created = false;
    }

    private LuaState MainStateOrThrow(string member) =>
        lua ?? throw new InvalidOperationException($"LuaModule.{member}: the main state does not exist.");
}
