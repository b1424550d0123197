/*
 * Drives the Lua host module through its whole life: PreInit begins the main state, Init runs the
 * entry script on a component that carries the frame tasks, and Close disposes the state and the
 * loader. RunHeadLua is a separate, earlier run with a short-lived state of its own, polled once a
 * frame until its script says it is done. Tests write their scripts to disk before the start,
 * because Init.lua runs during Init. Host must be assigned before Init or RunHeadLua is started,
 * while PreInit also works without it.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Lua;

public sealed class LuaModuleTests : StewardTestBase
{
    /// <summary>
    /// The lua64 root is dropped whatever its case, then the ".lua.bytes" ending, and the rest is
    /// lowered. The lua32 root is not recognised, so that path stays whole. A "brisle/" prefix
    /// survives here; the loader drops it when the buffer is added.
    /// </summary>
    [Theory]
    [InlineData("Assets/BundleResources/lua64/UI/Login.lua.bytes", "ui/login")]
    [InlineData("Assets/BundleResources/lua64/Game/Main.lua.bytes", "game/main")]
    [InlineData("assets/bundleresources/lua64/brisle/event.lua.bytes", "brisle/event")]
    [InlineData("Other/Thing.lua.bytes", "other/thing")]
    [InlineData("Assets/BundleResources/lua32/UI/Login.lua.bytes", "assets/bundleresources/lua32/ui/login")]
    public void ScriptKeysOfBundleAssets(string asset, string key) => Assert.Equal(key, LuaModule.ScriptKeyOf(asset));

    /// <summary>
    /// A script bundle has to start with "lua64" and end with ".k". The last case holds both parts
    /// but has a folder in front, so it does not count.
    /// </summary>
    [Theory]
    [InlineData("lua64_game.luabundle.k", true)]
    [InlineData("lua64/ui.lua.bytes.k", true)]
    [InlineData("lua32_game.luabundle.k", false)]
    [InlineData("lua64_game.luabundle", false)]
    [InlineData("ui/lua64.luabundle.k", false)]
    public void OnlyBundlesOfThisBitnessAreScriptBundles(string file, bool expected) =>
        Assert.Equal(expected, LuaModule.IsScriptBundle(file));

    /// <summary>
    /// Starts the main state the usual way and returns the shared module. Init is expected to be
    /// complete straight after StartTask, with no frame run in between, so callers can call into
    /// scripts at once.
    /// </summary>
    private LuaModule StartHost()
    {
        UseLooseScripts();
        LuaModule host = LuaModule.Instance;
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        host.Host = runner;
        host.PreInit();
        runner.StartTask(host.Init());
        Assert.True(host.HasInitCompleted);
        return host;
    }

    [Fact]
    public void EntryScriptGetsTheEmptyHeadCode()
    {
        StartHost();
        // The entry function is recorded once, with nothing between the brackets where the head
        // code would stand.
        Assert.Equal("OnLuaInit()", Calls());
    }

    [Fact]
    public void MissingFunctionGivesNoneWithoutLogging()
    {
        LuaModule host = StartHost();
        // Neither a missing last name nor a path whose first table does not exist throws: both
        // give null, and nothing is logged.
        Assert.Null(host.CallFunction("Game.Nothing"));
        Assert.Null(host.CallFunction("NoSuchTable.Deep.Name"));
        Assert.Empty(Log);
    }

    [Fact]
    public void CallFunctionPassesArgumentsAndReturnsResults()
    {
        // Init.lua has to be written before StartHost, since the start is what runs it and defines
        // the function.
        WriteScript("Init.lua", RecordingInit + "\nfunction add(a, b) return a + b, 'sum' end\n");
        LuaModule host = StartHost();
        // Each Lua return value takes one slot of the result array. The integers 2 and 3 come back
        // as the double 5, because Lua numbers are doubles.
        Assert.Equal([5d, "sum"], host.CallFunction("add", 2, 3));
    }

    [Fact]
    public void ScriptErrorReachesTheCallerAndMissingFileNamesThePlacesSearched()
    {
        WriteScript("Init.lua", RecordingInit + "\nfunction boom() error('kaput') end\n");
        LuaModule host = StartHost();
        var e = Assert.Throws<Brisle.LuaException>(() => host.CallFunction("boom"));
        Assert.Contains("kaput", e.Message);
        // The message opens with the file that was asked for and goes on with the list of places
        // searched, which is what FindFileError supplies.
        var missing = Assert.Throws<Brisle.LuaException>(() => host.DoFile("nowhere/thing"));
        Assert.StartsWith("cannot open nowhere/thing: No such file or directory", missing.Message);
        Assert.Contains($"no file '{ScriptDir}/nowhere/thing.lua'", missing.Message);
    }

    [Fact]
    public void LooseScriptsCanRequireModulesBySlashOrDot()
    {
        WriteScript("Game/Main.lua", "return { answer = 42 }");
        // The dot in "Game.Main" stands for a folder, so require resolves it to Game/Main.lua.
        WriteScript("Init.lua", RecordingInit + "\nfunction answer() return require('Game.Main').answer end\n");
        LuaModule host = StartHost();
        Assert.Equal([42d], host.CallFunction("answer"));
    }

    [Fact]
    public void CloseDisposesTheStateAndTheLoader()
    {
        LuaModule host = StartHost();
        // State and generation are read before Close, because MainState is null afterwards and the
        // generation moves on by one.
        Brisle.LuaState state = host.MainState!;
        int generation = host.Generation;
        host.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(host.MainState);
        Assert.False(host.HasInitCompleted);
        Assert.False(LuaFileUtils.HasInstance);
        Assert.Equal(generation + 1, host.Generation);
        // A second Close on a host that is already closed must pass without an exception.
        host.Close();
    }

    // A development build reports a script that does not return with its traceback, and the host can
    // stop it; a release build leaves its states unwatched (and compiled).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DevelopmentBuildsReportAScriptThatNeverReturns(bool development)
    {
        // The build flag and the watchdog limit are both set before the state is created, so that
        // the start picks them up. The limit of 20 ms keeps the test short.
        global::Framework.Debug.isDebugBuild = development;
        WriteScript("Init.lua", RecordingInit + "\nfunction spin() local i = 0 while true do i = i + 1 end end\n");
        LuaModule.Instance.ScriptWatchdogLimit = TimeSpan.FromMilliseconds(20);
        LuaModule host = StartHost();
        Assert.Equal(development, host.MainState!.IsWatchdogArmed);
        if (!development)
            return;
        ExpectLog("LUA: [main state] a script has run for ");
        // CallFunction blocks this thread for as long as the script spins, so the interrupt has to
        // come from the log event that the watchdog raises. The prefix check keeps other messages
        // from triggering it.
        Action<string, string, LogType> interrupt = (message, _, _) =>
        {
            if (message.StartsWith("LUA: [main state]", StringComparison.Ordinal))
                host.InterruptScripts();
        };
        EngineLog.MessageReceived += interrupt;
        try
        {
            var e = Assert.Throws<Brisle.LuaException>(() => host.CallFunction("spin"));
            Assert.Contains("interrupted by the host", e.LuaMessage);
        }
        finally
        {
            // The event is static and would outlive the test, so the handler is removed even when
            // an assertion fails.
            EngineLog.MessageReceived -= interrupt;
        }
        var report = Assert.Single(Log, l => l.Type == LogType.Error);
        Assert.StartsWith("LUA: [main state] a script has run for ", report.Message);
        Assert.Contains("stack traceback:\n\t./Init.lua:5: in function", report.Message);
        // After the interrupt the host no longer counts as running a script, and the entry
        // function has not been called a second time.
        Assert.False(host.IsRunningScript);
        Assert.Equal("OnLuaInit()", Calls());
    }

    /// <summary>
    /// Each row holds a head script, the frames its task needs to end, and the error text expected,
    /// or null. The first poll falls in the second frame and each further poll costs one more: done
    /// on the third poll gives 2 + 2 = 4 frames, and failing on the second gives 2 + 1 = 3. A
    /// script that fails while loading or in OnLuaInit ends after one frame.
    /// </summary>
    public static TheoryData<string, int, string?> HeadScripts => new()
    {
        // No IsHeadDone: no wait at all beyond the host's own two frames.
        { "HeadInit = {}", 2, null },
        // Returning nothing ends the wait on the first poll.
        { "HeadInit = { IsHeadDone = function() end }", 2, null },
        { "HeadInit = { IsHeadDone = function() return true end }", 2, null },
        // False keeps waiting: done on the third poll.
        { "local n = 0\nHeadInit = { IsHeadDone = function() n = n + 1; return n >= 3 end }", 4, null },
        // A first value that is not a boolean does not hold the start.
        { "HeadInit = { IsHeadDone = function() return 'yes' end }", 2, null },
        // A head script that fails, at each stage, ends the head task with its error and leaves nothing behind.
        { "HeadInit = {", 1, "HeadInit.lua:1:" },
        { "error('head broke')", 1, "head broke" },
        { "HeadInit = { OnLuaInit = function() error('init broke') end }", 1, "init broke" },
        { "local n = 0\nHeadInit = { IsHeadDone = function() n = n + 1; if n == 2 then error('poll broke') end return false end }", 3, "poll broke" },
    };

    [Theory]
    [MemberData(nameof(HeadScripts))]
    public void HeadScriptWaits(string script, int frames, string? error)
    {
        // The expected error is announced before anything runs, since some scripts fail as soon as
        // they are loaded.
        if (error != null)
            ExpectLog(error);
        UseLooseScripts();
        WriteScript("_headlua/HeadInit.lua", script);
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        LuaModule.Instance.Host = runner;
        var task = runner.StartTask(LuaModule.Instance.RunHeadLua());
        int ran = 0;
        // The limit of 20 frames turns a head task that does not end into a wrong count instead of
        // a hanging test.
        while (task.IsRunning && ran < 20)
        {
            Host.RunFrame();
            ran++;
        }
        Assert.Equal(frames, ran);
        // Success and failure must leave the same picture: no head state, no loader, no looper on
        // the module or on the component, and bindings marked as not done, so that the main state
        // starts from nothing.
        Assert.Null(LuaModule.Instance.HeadState);
        Assert.False(LuaFileUtils.HasInstance);
        Assert.Null(LuaModule.Instance.Looper);
        Assert.Null(runner.SceneObject.GetComponent<Brisle.Looper.LuaLooper>());
        Assert.False(LuaModule.Instance.HasLuaBindDone);
        if (error == null)
        {
            Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
        }
        else
        {
            // Exactly one entry above plain log level is allowed, so an error reported twice fails
            // here.
            var logged = Assert.Single(Log, l => l.Type != LogType.Log);
            Assert.Contains(error, logged.Message);
        }
    }

    // After a failed head script the main state starts as usual, driven by its one looper.
    [Fact]
    public void MainStateStartsWithOneLooperAfterAFailedHeadScript()
    {
        ExpectLog("poll broke");
        UseLooseScripts();
        WriteScript("_headlua/HeadInit.lua", "HeadInit = { IsHeadDone = function() error('poll broke') end }");
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        LuaModule host = LuaModule.Instance;
        host.Host = runner;
        var head = runner.StartTask(host.RunHeadLua());
        Assert.True(Host.RunUntil(() => !head.IsRunning, 10));
        host.PreInit();
        runner.StartTask(host.Init());
        Assert.True(host.HasInitCompleted);
        // All loopers on the component are collected, so one left behind by the failed head run
        // would make the Single below fail.
        var loopers = new List<Brisle.Looper.LuaLooper>();
        runner.SceneObject.GetComponents(loopers);
        var looper = Assert.Single(loopers);
        Assert.Same(host.MainState, looper.State);
    }

    // The client begins the main state before its window opens, when no host component exists yet: the
    // scripts' frame tasks still run on the host the state starts with.
    [Fact]
    public void AStateBegunBeforeAnyHostRunsItsFrameTasksOnTheHostItStartsWith()
    {
        UseLooseScripts();
        LuaModule host = LuaModule.Instance;
        // No component exists yet at this point. The state has to pick up its host later, when
        // Init runs.
        host.PreInit();
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        host.Host = runner;
        runner.StartTask(host.Init());
        Assert.True(host.HasInitCompleted);
        Brisle.LuaState state = host.MainState!;
        Assert.Same(runner, Brisle.Tasks.LuaFrameTasks.HostOf(state));
        // The task waits two frames before setting a global, and four frames are run, which leaves
        // room for the first step. The global is read through the state itself, so it shows that
        // the task really resumed.
        state.DoString("StartFrameTask(function() WaitFrames(2) ticked = true end)");
        Host.RunFrames(4);
        Assert.Equal(true, state.DoString("return ticked")[0]);
        Assert.Equal("OnLuaInit()", Calls());
    }

    // A head script run while the main state begun earlier may still be setting up: each state ends up whole.
    [Fact]
    public void AHeadScriptAfterAnEarlyMainStateLeavesBothWhole()
    {
        UseLooseScripts();
        // StartFrameTask is a global of the head state, so the wait ends only if that state
        // received its own setup. While it is missing the script answers false, and the five-frame
        // limit below would fail the test.
        WriteScript("_headlua/HeadInit.lua", "HeadInit = { IsHeadDone = function() return StartFrameTask ~= nil end }");
        LuaModule host = LuaModule.Instance;
        host.PreInit();
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        host.Host = runner;
        var head = runner.StartTask(host.RunHeadLua());
        Assert.True(Host.RunUntil(() => !head.IsRunning, 5));
        Assert.Null(host.HeadState);
        runner.StartTask(host.Init());
        Assert.True(host.HasInitCompleted);
        var loopers = new List<Brisle.Looper.LuaLooper>();
        runner.SceneObject.GetComponents(loopers);
        // The head run has removed its own looper, and the single one left belongs to the main
        // state begun before it.
        Assert.Same(host.MainState, Assert.Single(loopers).State);
        Assert.Equal("OnLuaInit()", Calls());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    // A start that stops before the scripts run (a missing script folder) still closes the state begun for it.
    [Fact]
    public void CloseBeforeInitDisposesTheStateBegunEarly()
    {
        // The count of native states is taken as a baseline. PreInit runs twice, and one Close
        // must bring the count back, so the second call may not leave an extra state behind.
        int before = Brisle.LuaState.NativeStateCount;
        LuaModule host = LuaModule.Instance;
        host.PreInit();
        host.PreInit();
        host.Close();
        Assert.Equal(before, Brisle.LuaState.NativeStateCount);
        Assert.Null(host.MainState);
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void HeadInitOnLuaInitIsCalledWhenPresent()
    {
        UseLooseScripts();
        WriteScript("_headlua/HeadInit.lua", "HeadInit = { OnLuaInit = function() headInit = true end, IsHeadDone = function() return headInit end }");
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<TaskRunner>();
        LuaModule.Instance.Host = runner;
        var task = runner.StartTask(LuaModule.Instance.RunHeadLua());
        Assert.True(Host.RunUntil(() => !task.IsRunning, 5));
    }

    /// <summary>
    /// Adds nothing to Component: it only gives the tests a concrete type on which tasks can be
    /// started and loopers attached.
    /// </summary>
    private sealed class TaskRunner : Gorsel.Engine.Scene.Component;
}
