/*
 * Follows the Steward bootstrap through its life: start, back key, stop, quit request, reload and
 * process restart. Most tests write recording scripts with UseLooseScripts, start the game, act on
 * it, and compare the calls that the scripts noted. That record lives in the Lua state, so after a
 * reload it shows the new state's calls alone. A test that needs its own Game.lua or Init.lua
 * writes it before the Steward is created, because the start reads the scripts.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests;

public sealed class StewardTests : StewardTestBase
{
    [Fact]
    public void LooseModeStartRunsTheChainToGameStart()
    {
        UseLooseScripts();
        // CreateSteward is used in place of StartGame to look at the point before any frame has
        // run. By then OnLuaInit has been called and StartUpFlag is set; OnGameStart follows
        // within the next two frames, which also clear the flag.
        Steward steward = CreateSteward();
        Assert.Same(steward, Steward.Instance);
        Assert.True(LuaModule.Instance.HasInitCompleted);
        Assert.Equal("OnLuaInit()", Calls());
        Assert.True(steward.StartUpFlag);
        Host.RunFrames(2);
        Assert.Equal("OnLuaInit(),OnGameStart", Calls());
        Assert.False(steward.StartUpFlag);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.False(Application.AutorotateToPortrait);
        Assert.True(Application.AutorotateToLandscapeLeft);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void ConversionStepsOnAFirstAndASecondStart()
    {
        UseLooseScripts();
        StartGame();
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "lua_start"], ConversionSteps());

        RestartProcess();
        // Drops the first start's messages so the list below holds the second start's steps alone.
        // The step start_first is missing from it, as an earlier start is remembered across the
        // restart.
        Log.Clear();
        UseLooseScripts();
        StartGame();
        Assert.Equal(["tavel_entry", "lua_preinit", "lua_start"], ConversionSteps());
    }

    [Fact]
    public void EscapeCallsOnBackPressedOncePerPress()
    {
        UseLooseScripts();
        StartGame();
        var input = new ScriptedInput();
        Input.Source = input;
        input.PressKey(Key.Escape);
        // The key stays down over two frames, yet a single OnBackPressed is expected: the call
        // follows the press, not the held state.
        Host.RunFrame();
        Host.RunFrame();
        input.ReleaseKey(Key.Escape);
        Host.RunFrame();
        Assert.Equal("OnLuaInit(),OnGameStart,OnBackPressed", Calls());
    }

    [Fact]
    public void BackKeyBeforeTheHostFinishedItsStartDoesNothing()
    {
        ExpectLog("the game cannot start");
        UseLooseScripts();
        // No OnLuaInit: the host cannot finish its start, although Game is defined.
        WriteScript("Init.lua", RecordingInit.Replace("function OnLuaInit", "function NotOnLuaInit") +
            "\nGame = { OnBackPressed = function() record('OnBackPressed') end }\n");
        // Init.lua itself defines Game.OnBackPressed here, so the callback exists and the
        // unfinished start is what has to hold the key back. Calls() still works because
        // recorded() was defined in the same state.
        CreateSteward();
        Assert.False(LuaModule.Instance.HasInitCompleted);
        var input = new ScriptedInput();
        Input.Source = input;
        input.PressKey(Key.Escape);
        Host.RunFrame();
        Assert.Equal("", Calls());
        Assert.Contains(Messages, m => m.Contains("OnLuaInit", StringComparison.Ordinal) && m.Contains("cannot start", StringComparison.Ordinal));
    }

    [Fact]
    public void StopGameTwiceStopsOnceAndQuitsAfterOneRealSecond()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        int quits = 0;
        Application.Quitting += () => quits++;
        steward.StopGame();
        steward.StopGame();
        Assert.Equal("OnLuaInit(),OnGameStart,OnGameStop", Calls());
        // The quit is delayed after StopGame: it must not have come after 50 frames, but must come
        // within the next 30. OnGameStop, in contrast, has already been recorded when StopGame
        // returns.
        Host.RunFrames(50);
        Assert.False(Application.IsQuitting);
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 30));
        Assert.Equal(1, quits);
        Assert.True(Steward.isQuitApplication);
        Assert.Equal("OnLuaInit(),OnGameStart,OnGameStop", Calls());
    }

    [Fact]
    public void ClosingTheWindowCallsOnGameStopOnce()
    {
        UseLooseScripts();
        StartGame();
        Assert.True(Application.Quit());
        Assert.True(Steward.isQuitApplication);
        // The extra frames would expose a second OnGameStop if the quit and a later frame both
        // made the call.
        Host.RunFrames(3);
        Assert.Equal("OnLuaInit(),OnGameStart,OnGameStop", Calls());
    }

    [Fact]
    public void ErrorInOnGameStopDoesNotKeepTheApplicationFromQuitting()
    {
        ExpectLog("stop failed");
        UseLooseScripts();
        WriteScript("Game.lua", RecordingGame.Replace("record(\"OnGameStop\")", "error('stop failed')"));
        Steward steward = StartGame();
        steward.StopGame();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 120));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("stop failed", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitRequestAsksTheScriptsCallbackUntilStopClearsIt()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        int asked = 0;
        // Returning false refuses the quit, so Quit() gives false and asked becomes 1. StopGame
        // then clears the callback, and the quit that follows goes through without asking, which
        // leaves asked at 1.
        Steward.wantsToQuitCallback = () =>
        {
            asked++;
            return false;
        };
        Assert.False(Application.Quit());
        Assert.Equal(1, asked);
        Assert.False(Steward.IsGameStopped);
        steward.StopGame();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 120));
        Assert.Equal(1, asked);
    }

    [Fact]
    public void BundleModeWithoutAPackageReloadsOnceAndStopsCleanly()
    {
        ExpectLog("the game cannot start");
        ExpectLog("failed on its last try");
        ExpectLog("start-up step \"20\" failed");
        GameConfig.Initialize();
        Assert.True(GameConfig.IsLoadFromBundle);
        CreateSteward();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 400));
        // The message speaks of failing again after a reload, so finding it once shows that the
        // start was retried through one reload and then given up.
        Assert.Single(Log, l => l.Type == LogType.Error && l.Message.Contains("start-up step \"20\" failed through all its tries again after a reload", StringComparison.Ordinal));
        Assert.True(Steward.IsGameStopped);
        // HasInstance is tested first, so Instance is not touched when the module is gone.
        Assert.False(LuaModule.HasInstance && LuaModule.Instance.HasInitCompleted);
    }

    [Fact]
    public void ReloadResetsClosesTheStatesAndStartsFreshScripts()
    {
        ExpectLog("reset event");
        UseLooseScripts();
        // The global counter rises each time Game.lua runs in the same Lua state. A fresh state
        // gives 1 after the reload, where a reused one would give 2.
        WriteScript("Game.lua", "starts = (starts or 0) + 1\n" + RecordingGame);
        Steward steward = StartGame();
        Brisle.LuaState first = LuaModule.Instance.MainState!;
        Steward.wantsToQuitCallback = () => false;
        var order = new List<string>();
        // This subscriber throws after noting its turn. The one behind it must still run, and the
        // exception must end up in the log as an error.
        GameResetEvent failing = () =>
        {
            order.Add("failing");
            throw new InvalidOperationException("subscriber broke");
        };
        GameResetEvent counting = () => order.Add("counting");
        // Removing a handler that is not subscribed does nothing, so each remove and add pair
        // leaves exactly one subscription. The counting handler goes through two pairs and still
        // appears once in order.
        steward.gameResetDelegate -= failing;
        steward.gameResetDelegate += failing;
        steward.gameResetDelegate -= counting;
        steward.gameResetDelegate += counting;
        steward.gameResetDelegate -= counting;
        steward.gameResetDelegate += counting;

        steward.RereloadGame();
        // RereloadGame does not swap the state at once. The old state is still the main one when
        // the call returns, and is disposed in the frames that follow.
        Assert.Same(first, LuaModule.Instance.MainState);
        Host.RunFrames(3);

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, LuaModule.Instance.MainState);
        Assert.True(LuaModule.Instance.HasInitCompleted);
        Assert.Equal("OnLuaInit(),OnGameStart", Calls());
        Assert.Equal(1d, LuaModule.Instance.MainState!.DoString("return starts")[0]);
        Assert.Equal(["failing", "counting"], order);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("subscriber broke", StringComparison.Ordinal));
        // The closed state's quit callback is gone: quitting is no longer refused.
        Assert.Null(Steward.wantsToQuitCallback);
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "lua_start", "lua_preinit", "lua_start"], ConversionSteps());
    }

    [Fact]
    public void StopAfterCloseDoesNotCallIntoTheClosedState()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        // With the state closed, neither the stop nor the back key may reach the scripts. A failed
        // call would show up as a log entry that is not plain.
        LuaModule.Instance.Close();
        steward.StopGame();
        var input = new ScriptedInput();
        Input.Source = input;
        input.PressKey(Key.Escape);
        Host.RunFrame();
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void FirstOpenIsStoredAndCached()
    {
        Assert.True(Steward.isFirstOpen());
        // The first call has already stored its mark, yet the second still answers true, because
        // the answer is kept for the life of the process. After the restart the stored mark is
        // read and the answer is false.
        Assert.True(Steward.isFirstOpen());
        Assert.Equal("true", Preferences.GetString(Steward.FirstOpenKey));
        RestartProcess();
        Assert.False(Steward.isFirstOpen());
    }

    [Fact]
    public void DevelopmentBuildKeepsAConsoleLogAndReleaseBuildDoesNot()
    {
        UseLooseScripts();
        Debug.isDebugBuild = true;
        StartGame();
        OutLog log = OutLog.Instance!;
        // Flushes what the log still buffers, so the file read next holds the last step.
        log.Flush();
        Assert.Contains("conversion|lua_start", File.ReadAllText(log.FilePath!));

        RestartProcess();
        UseLooseScripts();
        StartGame();
        // The development run's file may still be in the folder, so one file is accepted and a
        // second would mean that this run wrote its own.
        Assert.False(Directory.Exists(OutLog.LogFolder) && Directory.GetFiles(OutLog.LogFolder).Length > 1);
    }

    [Fact]
    public void ResourceRootLeftBeforeTheStartIsDestroyed()
    {
        UseLooseScripts();
        // Reading Instance before the start creates the resource root that the bootstrap has to
        // clear away.
        SceneObject left = global::Framework.Resource.ResourceModule.Instance.SceneObject;
        StartGame();
        Assert.True(left.IsDestroyed);
    }

    [Fact]
    public void TheGameStartTakesTheScreenNotchAsTheUIIndent()
    {
        UseLooseScripts();
        global::Framework.UI.UIFactory.EngineNotchProvider = static () => 44f;
        try
        {
            StartGame();
            Assert.Equal(44f, global::Framework.UI.UIFactory.Instance.ScreenIndent);
        }
        finally
        {
            // The provider is static and would carry the 44 over into later tests.
            global::Framework.UI.UIFactory.EngineNotchProvider = null;
        }
    }
}
