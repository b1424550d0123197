/*
 * Leaves work behind in a Lua state, such as a frame task, a posted callback or a quit callback,
 * and then closes or reloads that state. Scripts are written before StartGame so that the game
 * loads them. Where frames run after the close, they give a leftover its chance to run. Calls()
 * lists what the current state recorded, so after a reload the earlier calls are gone.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>Nothing a closed script state left behind runs after the close.</summary>
public sealed class ClosedStateTests : StewardTestBase
{
    [Fact]
    public void ScriptTaskOfAClosedStateNeverRunsAgain()
    {
        UseLooseScripts();
        WriteScript("Game.lua", RecordingGame.Replace("record(\"OnGameStart\")",
            "record('OnGameStart'); StartFrameTask(function() while true do WaitFrames(1); ticks = (ticks or 0) + 1 end end)"));
        Steward steward = StartGame();
        Host.RunFrames(3);
        // The task waits one frame before each count, so three frames give at least two ticks and
        // prove it was running before the close.
        Assert.True((double)LuaModule.Instance.MainState!.DoString("return ticks")[0]! >= 2);
        LuaModule.Instance.Close();
        Host.RunFrames(3);
        // The closed state can no longer be asked for ticks, so the evidence is that nothing but
        // plain messages was logged.
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
        Assert.NotNull(steward);
    }

    [Fact]
    public void MainThreadCallbackPostedBeforeAReloadIsDropped()
    {
        UseLooseScripts();
        WriteScript("Init.lua", RecordingInit + """

            function post() Framework.Tools.LuaToolkit.RunInMainThread(function() record("posted") end) end
            """);
        Steward steward = StartGame();
        LuaModule.Instance.CallFunction("post");
        Host.RunFrame();
        Assert.Equal("OnLuaInit(),OnGameStart,posted", Calls());

        // No frame runs between posting and reloading, so the callback is still queued when its
        // state goes away.
        LuaModule.Instance.CallFunction("post");
        steward.RereloadGame();
        Host.RunFrames(3);
        Assert.Equal("OnLuaInit(),OnGameStart", Calls());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void ScriptQuitCallbackRefusesUntilTheReloadClearsIt()
    {
        UseLooseScripts();
        WriteScript("Init.lua", RecordingInit + """

            function refuse() Framework.Tools.LuaToolkit.SetWantsToQuitCallback(function() record("asked"); return false end) end
            """);
        Steward steward = StartGame();
        LuaModule.Instance.CallFunction("refuse");
        Assert.False(Application.Quit());
        Assert.EndsWith("asked", Calls());
        steward.RereloadGame();
        Host.RunFrames(3);
        Assert.True(Application.Quit());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void CallbackKeptAcrossAReloadWithoutTheStewardAllowsQuitting()
    {
        UseLooseScripts();
        WriteScript("Init.lua", RecordingInit + """

            function refuse() Framework.Tools.LuaToolkit.SetWantsToQuitCallback(function() return false end) end
            """);
        StartGame();
        LuaModule.Instance.CallFunction("refuse");
        Func<bool> kept = Steward.wantsToQuitCallback!;
        LuaModule.Instance.Close();
        // C# still holds the delegate, but its Lua function went with the state; it must answer
        // true, not the script's false.
        Assert.True(kept());
    }
}
