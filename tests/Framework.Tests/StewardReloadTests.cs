/*
 * Runs a counting Game.lua through reloads and checks how often the game starts. The count lives
 * in LuaToolkit's runtime data because a reload replaces the Lua state, and with it the table that
 * Calls() reads. One test has the script ask for two reloads in a single frame task; the other
 * asks from the host, again and again, once the previous reload has run.
 */
using Framework;
using Framework.Lua;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests;

/// <summary>Reloads as scripts ask for them: from a frame task of the running game, more than once.</summary>
public sealed class StewardReloadTests : StewardTestBase
{
    // Counts the game's starts in the toolkit's runtime data, which outlives the script states.
    private const string CountingGame = """
        Game = {}
        function Game.OnGameStart()
            record("OnGameStart")
            local T = Framework.Tools.LuaToolkit
            T.SetRuntimeData("starts", tostring((tonumber(T.GetRuntimeData("starts")) or 0) + 1))
            if T.GetRuntimeData("reloads") == "twice" then
                T.GetRuntimeData("reloads", true)
                StartFrameTask(function()
                    WaitFrames(1)
                    T.ReloadGame()
                    T.ReloadGame()
                end)
            end
        end
        return Game
        """;

    [Fact]
    public void TwoReloadsAskedInOneFrameStartTheGameOnceMore()
    {
        ExpectLog("a reload is already under way");
        UseLooseScripts();
        WriteScript("Game.lua", CountingGame);
        // Set before the start because OnGameStart reads it. The script clears it on reading, so
        // the reloaded game asks for no further reload and the count stops at 2.
        LuaToolkit.SetRuntimeData("reloads", "twice");
        StartGame();
        Host.RunFrames(12);

        Assert.Equal("2", LuaToolkit.GetRuntimeData("starts"));
        Assert.Equal("OnLuaInit(),OnGameStart", Calls());
        Assert.Single(Log, l => l.Message.Contains("a reload is already under way", StringComparison.Ordinal));
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "lua_start", "lua_preinit", "lua_start"], ConversionSteps());
    }

    [Fact]
    public void AReloadAskedByTheReloadedGameRunsAgain()
    {
        UseLooseScripts();
        WriteScript("Game.lua", CountingGame);
        StartGame();
        for (int i = 0; i < 3; i++)
        {
            // MainState is read anew in each pass, since the reload before it replaced the state.
            // One start and three reloads give the count of 4.
            LuaModule.Instance.MainState!.DoString("Framework.Tools.LuaToolkit.ReloadGame()");
            Host.RunFrames(4);
        }
        Assert.Equal("4", LuaToolkit.GetRuntimeData("starts"));
        Assert.True(LuaModule.Instance.HasInitCompleted);
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }
}
