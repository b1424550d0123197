using System.Collections;
using Framework.Lua;
using Framework.Resource;
using Framework.SDK;
using Framework.Threading;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework;

/// <summary>
/// The bootstrap component the first scene carries: the application's entry point and the owner of
/// its life cycle. At creation it records the main thread, makes itself <see cref="Instance"/>,
/// starts the publisher SDK facade and runs the start-up chain as a per-frame task: outside bundle
/// mode straight to the Lua host, "Init.lua", "OnLuaInit", the "Game" module and
/// "Game.OnGameStart"; in bundle mode first through the coded steps that read the package (see
/// Steward.BundleChain.cs). Afterwards it answers the back key (Escape) with "Game.OnBackPressed", stops
/// and quits exactly once ("Game.OnGameStop", one second of real time, quit), answers the engine's
/// quit request through the scripts' callback, and performs the reload scripts ask for.
/// Other Parts host their per-frame tasks on it, so stopping its tasks stops theirs too. Main thread.
/// </summary>
public sealed partial class Steward : Component
{
    /// <summary>Preference that marks an installation opened before; written as "true".</summary>
    public const string FirstOpenKey = "gorsel_first_open";

    /// <summary>Conversion step logged when the first scene creates the bootstrap.</summary>
    public const string EntryStep = "tavel_entry";

    private static bool isGameStopped;
    private static int isFirstOpenGame = -1;

    private bool startUpFlag = true;
    private bool gameStarted;

    /// <summary>The live bootstrap component; set at creation, never cleared.</summary>
    public static Steward? Instance { get; private set; }

    /// <summary>True once the engine's quitting notification has arrived.</summary>
    public static bool isQuitApplication { get; private set; }

    /// <summary>Whether <see cref="StopGame"/> has run in this process.</summary>
    public static bool IsGameStopped => isGameStopped;

    /// <summary>The scripts' answer to the engine's quit request; null allows quitting.</summary>
    public static Func<bool>? wantsToQuitCallback { get; set; }

    /// <summary>Multicast reset event; subscribers remove, then add their handler so they are attached once.</summary>
    public GameResetEvent? gameResetDelegate;

    /// <summary>This process has not yet finished a start-up chain (selects the splash step).</summary>
    public bool StartUpFlag => startUpFlag;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        SyncContextHelper.Init();
        Instance = this;
        // The resource roots (and with them the file utilities' folders) follow the engine's folders.
        ResourceModule.InitResourcePath(Application.PackagePath, Application.PersistentDataPath, Application.TemporaryCachePath);
        PathUtils.CreateProviders();
        // Development builds keep a console log file of every engine message.
        if (Debug.isDebugBuild)
            _ = OutLog.Instance;
        // Component types of templates, once, before anything can load a template.
        UITemplateTypes.Register();
        SallowSDK.InitSDK();
        SallowSDK.LogConversionEvent(EntryStep);
        if (isFirstOpen())
            SallowSDK.LogConversionEvent(KeyEvent.START_FIRST);
        Init();
        Application.WantsToQuit += OnWantsToQuit;
        Application.Quitting += OnApplicationRealQuit;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Application.WantsToQuit -= OnWantsToQuit;
        Application.Quitting -= OnApplicationRealQuit;
    }

    /// <summary>Whether this is the installation's first start; the answer is stored on the first call.</summary>
    public static bool isFirstOpen()
    {
        if (isFirstOpenGame != -1)
            return isFirstOpenGame == 1;
        bool first = !Preferences.HasKey(FirstOpenKey);
        if (first)
        {
            Preferences.SetString(FirstOpenKey, "true");
            Preferences.Save();
        }
        isFirstOpenGame = first ? 1 : 0;
        return first;
    }

    /// <summary><see cref="PreInit"/>, then the start-up chain as a per-frame task on this component.</summary>
    public void Init()
    {
        PreInit();
        StartTask(CoInitAndStart());
    }

    /// <summary>Per-start preparation: script folders, screen settings, the patch folder.</summary>
    public void PreInit()
    {
        LuaConst.Init();
        SallowSDK.LogConversionEvent(KeyEvent.LUA_PREINIT);
        Application.TargetFrameRate = GameConfig.DefaultGameFrameRate;
        Application.AutorotateToLandscapeLeft = true;
        Application.AutorotateToLandscapeRight = true;
        Application.AutorotateToPortrait = false;
        Application.AutorotateToPortraitUpsideDown = false;
        Application.Orientation = ScreenOrientation.AutoRotation;
        Application.SleepTimeout = Application.NeverSleep;
        ClearRemainResourceModule();
        string patchDir = PathUtils.GetDir(ProviderType.Patch);
        if (patchDir.Length > 0 && !Directory.Exists(patchDir))
            Directory.CreateDirectory(patchDir);
    }

    /// <summary>The start-up chain.</summary>
    public IEnumerator CoInitAndStart()
    {
        if (!GameConfig.IsLoadFromBundle)
        {
            EngineLog.Log($"Steward: start-up without asset bundles; scripts from {LuaConst.LooseLuaDir}");
            PackageStartUp.InitDevelopment();
            LuaModule.Instance.PreInit();
            yield return StartTask(CoStart());
            startUpFlag = false;
            yield break;
        }
        ResourceModule.SetAssetSource(AssetSource.Bundles);
        yield return CoBundleChain();
    }

    /// <summary>Lua host start and game start.</summary>
    public IEnumerator CoStart()
    {
        gameStarted = false;
        yield return StartTask(LuaModule.Instance.Init());
        if (!LuaModule.Instance.HasInitCompleted)
        {
            EngineLog.Error("Steward: the Lua host did not finish its start (see the error above); the game does not start.");
            yield break;
        }
        SallowSDK.LogConversionEvent(KeyEvent.LUA_START);
        StartGame();
        gameStarted = true;
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
    }

    /// <summary>Runs the module "Game" and calls "Game.OnGameStart".</summary>
    public void StartGame()
    {
        LuaModule.Instance.DoFile("Game");
        LuaModule.Instance.CallFunction("Game.OnGameStart");
    }

    // A resource root left by an earlier run of the chain goes before the chain makes a new one.
    private static void ClearRemainResourceModule()
    {
        var roots = new List<SceneObject>();
        var found = new List<ResourceModule>();
        SceneManager.ActiveScene.GetRootObjects(roots);
        foreach (SceneObject root in roots)
        {
            found.Clear();
            root.GetComponentsInChildren(false, found);
            foreach (ResourceModule module in found)
            {
                if (module.IsActiveAndEnabled)
                    EngineObject.DestroyImmediate(module.SceneObject);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) && LuaModule.HasInstance && LuaModule.Instance.HasInitCompleted)
            CallGuarded("Game.OnBackPressed");
    }

    /// <summary>Stops every task on this component, calls "Game.OnGameStop", and quits one second later. Once per process.</summary>
    public void StopGame()
    {
        if (isGameStopped)
            return;
        isGameStopped = true;
        StopAllTasks();
        if (LuaModule.HasInstance && LuaModule.Instance.HasInitCompleted)
            CallGuarded("Game.OnGameStop");
        StartTask(CoQuit());
    }

    private IEnumerator CoQuit()
    {
        yield return new WaitRealSeconds(1f);
        wantsToQuitCallback = null;
        Application.Quit();
    }

    // A script error in a game hook is reported and does not stop the host (quitting included).
    private static void CallGuarded(string function)
    {
        try
        {
            LuaModule.Instance.CallFunction(function);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Steward: {function} failed: {e.Message}");
        }
    }

    private bool OnWantsToQuit()
    {
        Func<bool>? callback = wantsToQuitCallback;
        if (callback == null)
            return true;
        try
        {
            return callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Steward: the scripts' quit callback failed, quitting anyway: {e.Message}");
            return true;
        }
    }

    private void OnApplicationRealQuit()
    {
        isQuitApplication = true;
        StopGame();
    }

    /// <summary>Starts the reload as a per-frame task on this component.</summary>
    public void RereloadGame() => StartTask(CoReloadGame());

    private IEnumerator CoReloadGame()
    {
        yield return null;
        OnGameReset();
        // The callback is a function of the state about to close: it must not outlive it.
        wantsToQuitCallback = null;
        LuaModule.Instance.Close();
        Init();
    }

    /// <summary>
    /// The ordered native reset before a reload. Every step, and every subscriber of the reset
    /// event, runs under its own guard and is logged on failure, so one failure skips nothing else.
    /// </summary>
    public void OnGameReset()
    {
        GameResetEvent? reset = gameResetDelegate;
        if (reset != null)
        {
            foreach (Delegate subscriber in reset.GetInvocationList())
                Guard("reset event " + subscriber.Method.Name, ((GameResetEvent)subscriber).Invoke);
        }
        Guard("AssetLoader.ClearManifest", Framework.Resource.Loaders.AssetLoader.ClearManifest);
        Guard("LoaderFactory.DisposeAllLoaders", static () => LoaderFactory.Instance.DisposeAllLoaders(true));
        Guard("PathUtils.Clear", PathUtils.Clear);
        // The next start decides again where assets come from, over fresh tables.
        Guard("ResourceModule.ClearAssetSource", ResourceModule.ClearAssetSource);
        // Still to come with their subsystems, in this place of the order: the camera manager and
        // the animation caches (before the manifest), the patcher's state (after the path tables).
    }

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Steward: reset step {step} failed: {e}");
        }
    }

    /// <summary>Puts the process-wide state back to a fresh start (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        isGameStopped = false;
        isQuitApplication = false;
        wantsToQuitCallback = null;
        isFirstOpenGame = -1;
    }
}
