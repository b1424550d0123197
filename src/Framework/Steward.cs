using System.Collections;
using Framework.Lua;
using Framework.Resource;
using Framework.Settings;
using Framework.SDK;
using Framework.Threading;
using Framework.UI;
using Brisle;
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
    static Steward()
    {
        ResetRegistry.Register("Steward.ResetStatics", ResetStatics);
    }

    /// <summary>Preference that marks an installation opened before; written as "true".</summary>
    public const string FirstOpenKey = "gorsel_first_open";

    /// <summary>Exit code of a process whose start could not reach "Game.OnGameStart".</summary>
    public const int StartFailureExitCode = 1;

    /// <summary>Conversion step logged when the first scene creates the bootstrap.</summary>
    public const string EntryStep = "tavel_entry";

    private static bool isGameStopped;
    private static int isFirstOpenGame = -1;

    private bool startUpFlag = true;
    private FrameTask? reloadTask;
    private bool reloadIgnoreLogged;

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

    /// <summary>"Game.OnGameStart" has returned in the current run of the start-up chain.</summary>
    public bool HasGameStarted { get; private set; }

    /// <summary>This process has not yet finished a start-up chain (selects the splash step).</summary>
    public bool StartUpFlag => startUpFlag;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        SyncContextHelper.Init();
        Instance = this;
        Application.WantsToQuit += OnWantsToQuit;
        Application.Quitting += OnApplicationRealQuit;
        try
        {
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or LuaException)
        {
            FailStart(Describe(e));
        }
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

    /// <summary>Per-start preparation: script folders, screen settings, the quality level and resolution, the patch folder.</summary>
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
        GameQualitySettings.Initialize();
        ClearRemainResourceModule();
        string patchDir = PathUtils.GetDir(ProviderType.Patch);
        if (patchDir.Length > 0 && !Directory.Exists(patchDir))
            Directory.CreateDirectory(patchDir);
    }

    /// <summary>The start-up chain.</summary>
    public IEnumerator CoInitAndStart()
    {
        startUpFailed = false;
        if (!GameConfig.IsLoadFromBundle)
        {
            string scripts = LuaConst.LooseLuaDir;
            EngineLog.Log($"APP: start-up without asset bundles; scripts from {scripts}");
            if (!Directory.Exists(scripts))
            {
                FailStart($"the script folder {scripts} does not exist (set {LuaConst.LooseLuaDirVariable}, or start from the folder that holds content/lua)");
                yield break;
            }
            try
            {
                PackageStartUp.InitDevelopment();
                LuaModule.Instance.PreInit();
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException or IOException)
            {
                FailStart(Describe(e));
                yield break;
            }
            yield return StartTask(CoStart());
            if (startUpFailed)
                yield break;
            startUpFlag = false;
            yield break;
        }
        ResourceModule.SetAssetSource(AssetSource.Bundles);
        yield return CoBundleChain();
    }

    /// <summary>Lua host start and game start; a failure on the way stops the game (see <see cref="StartFailureExitCode"/>).</summary>
    public IEnumerator CoStart()
    {
        HasGameStarted = false;
        UIFactory.Instance.SetScreenIndentEngine();
        // Stepped here rather than as a task of its own, so that its failure ends the start.
        IEnumerator init = LuaModule.Instance.Init();
        while (true)
        {
            bool more;
            try
            {
                more = init.MoveNext();
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException or IOException)
            {
                FailStart(Describe(e));
                yield break;
            }
            if (!more)
                break;
            yield return init.Current;
        }
        // As a waited-for task would: the game starts in the frame after the host's start.
        yield return null;
        SallowSDK.LogConversionEvent(KeyEvent.LUA_START);
        try
        {
            StartGame();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            FailStart(Describe(e));
            yield break;
        }
        HasGameStarted = true;
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
    }

    // One line: a script error's first line (its traceback follows as a plain message).
    private static string Describe(Exception e)
    {
        string message = e.Message.Trim();
        int newline = message.IndexOf('\n', StringComparison.Ordinal);
        if (newline < 0)
            return message;
        EngineLog.Log("APP: " + message);
        return message[..newline].TrimEnd();
    }

    /// <summary>
    /// Ends a start that cannot reach "Game.OnGameStart": one error line with the reason, exit code
    /// <see cref="StartFailureExitCode"/>, and the game's stop. Later errors of a running game do not come here.
    /// </summary>
    private void FailStart(string reason)
    {
        EngineLog.Error($"APP: the game cannot start: {reason.TrimEnd('.')}. Stopping.");
        startUpFailed = true;
        Application.ExitCode = StartFailureExitCode;
        StopGame();
    }

    /// <summary>Runs the module "Game" and calls "Game.OnGameStart".</summary>
    /// <exception cref="InvalidOperationException">The module defines no global function Game.OnGameStart: an empty game would start.</exception>
    public void StartGame()
    {
        object?[] results = LuaModule.Instance.DoFile("Game");
        if (LuaModule.Instance.MainState!.GetFunction("Game.OnGameStart") is null)
        {
            string hint = results.Length > 0 && results[0] is LuaTable
                ? "; Game.lua returns a table but does not set the global Game"
                : "";
            throw new InvalidOperationException($"Game.OnGameStart is missing{hint}");
        }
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
    private static void CallGuarded(string function) => ScriptCall.CallGlobal(LuaModule.RunningMainState, function, "APP");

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
            EngineLog.Error($"APP: the scripts' quit callback failed, quitting anyway: {e.Message}");
            return true;
        }
    }

    private void OnApplicationRealQuit()
    {
        isQuitApplication = true;
        StopGame();
    }

    /// <summary>
    /// Starts the reload as a per-frame task on this component. A reload asked for while one is
    /// pending (before its reset has run and the new start-up chain has begun) is ignored, so two
    /// requests in one frame start one game, not two in one script state.
    /// </summary>
    public void RereloadGame()
    {
        if (reloadTask is { IsRunning: true })
        {
            if (!reloadIgnoreLogged)
            {
                reloadIgnoreLogged = true;
                EngineLog.Warning("APP: a reload is already under way; the reload asked for now is ignored");
            }
            return;
        }
        reloadIgnoreLogged = false;
        reloadTask = StartTask(CoReloadGame());
    }

    private IEnumerator CoReloadGame()
    {
        yield return null;
        OnGameReset();
        // The callback is a function of the state about to close: it must not outlive it.
        wantsToQuitCallback = null;
        LuaModule.Instance.Close();
        // From here a new request is a reload of the new game: the new chain may ask for one itself.
        reloadTask = null;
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
        // The areas register their steps in the order GameResetOrder gives; each runs under its own guard.
        ResetRegistry.ResetGame();
    }

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error($"APP: reset step {step} failed: {e}");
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
