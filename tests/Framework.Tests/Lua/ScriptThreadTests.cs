/*
 * Starts the game with a script that calls require from a frame task and logs from a coroutine
 * inside it, then reloads the game and does the same again. A distinct tag per round keeps the two
 * log lines apart.
 */
using Framework;
using Framework.Lua;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>The game's scripts calling the host from frame tasks and coroutines, before and after a reload.</summary>
public sealed class ScriptThreadTests : StewardTestBase
{
    /// <summary>
    /// The raw string opens with an empty line, so the function starts on a new line when it is
    /// appended to RecordingInit.
    /// </summary>
    private const string Probe = """

        function probe(tag)
            StartFrameTask(function()
                WaitFrames(1)
                got = require("Game.Util").answer
                coroutine.wrap(function() Framework.Debug.LogError("logged from a coroutine " .. tag) end)()
            end)
        end
        """;

    [Fact]
    public void FrameTasksAndCoroutinesRequireAndLogBeforeAndAfterAReload()
    {
        ExpectLog("logged from a coroutine first");
        ExpectLog("logged from a coroutine second");
        WriteScript("Game/Util.lua", "return { answer = 42 }");
        WriteScript("Init.lua", RecordingInit + Probe);
        UseLooseScripts();
        StartGame();
        GameConfig.CurLogLevel = 2;
        foreach (string tag in new[] { "first", "second" })
        {
            // The module and its MainState are looked up again in each round, because a reload
            // comes between them and the second round must run on the state that is current then.
            LuaModule.Instance.CallFunction("probe", tag);
            // The task waits one frame, so three frames are enough for it to finish before the
            // global is read.
            Host.RunFrames(3);
            Assert.Equal(42.0, LuaModule.Instance.MainState!.DoString("return got")[0]);
            Assert.Contains(Log, e => e.Message.EndsWith("logged from a coroutine " + tag, StringComparison.Ordinal));
            LuaToolkit.ReloadGame();
            Host.RunFrames(3);
        }
    }
}
