/*
 * Drives the quality settings from Lua through the started game and checks what scripts may do
 * with the handler list and the low-memory callback. Most of the tests load loose scripts, start
 * the game and run chunks in the main Lua state, with native handlers beside them for comparison.
 * The last one needs no scripts and replaces the host with one of another size.
 */
using Framework;
using Framework.Lua;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Framework.Tests.Settings;

public sealed class GameQualityScriptTests : StewardTestBase
{
    [Fact]
    public void AReloadKeepsNativeSubscribersAndDropsTheScriptHandlersOfTheClosedState()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        var native = new List<(int, int)>();
        GameQualitySettings.GameQualityChanged.Add((n, o) => native.Add((n, o)));
        // The table is global because a later DoString reads it; a local would end with its chunk.
        // The handler writes new, "<", old, so going from the start level 3 to 2 gives "2<3".
        LuaModule.Instance.MainState!.DoString("""
            heard = {}
            Framework.Settings.GameQualitySettings.GameQualityChanged:Add(function(n, o) heard[#heard + 1] = n .. "<" .. o end)
            Framework.Settings.GameSettingHelper.SetGameQuality(2)
            """);
        Assert.Equal("2<3", LuaModule.Instance.MainState!.DoString("return table.concat(heard, ',')")[0]);

        // Stored before the reload, so that the restart moves from 2 to 1. The later call then
        // moves from 1 to 4.
        Preferences.SetInt(GameQualitySettings.GamePrefQuality, 1);
        steward.RereloadGame();
        Host.RunFrames(3);
        GameQualitySettings.SetGameQuality(4);

        // The reload's start-up applied the stored level 1 (and its flags) first.
        Assert.Equal([(2, 3), (1, 2), (4, 1)], native);
        // Still true at level 4: the flag comes from the stored level 1 at start-up, and
        // SetGameQuality leaves the flags as they are.
        Assert.True(GameQualitySettings.LowShadow);
        // Only the native handler is left; the script's went with its Lua state.
        Assert.Equal(1, GameQualitySettings.GameQualityChanged.Count);
        Assert.Contains(Log, l => l.Message.Contains("QUALITY: start-up dropped 1 script handler", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsAddAndRemoveHandlersButCannotReplaceTheList()
    {
        UseLooseScripts();
        StartGame();
        int native = 0;
        GameQualitySettings.GameQualityChanged.Add((_, _) => native++);

        // The script handler hears the change to 1 and is removed before the change to 2, so n is
        // 1. The pcall turns the refused assignment into false instead of ending the chunk.
        object?[] results = LuaModule.Instance.MainState!.DoString("""
            local Q = Framework.Settings.GameQualitySettings
            local n = 0
            local function h() n = n + 1 end
            Q.GameQualityChanged:Add(h)
            Q.SetGameQuality(1)
            local removed = Q.GameQualityChanged:Remove(h)
            Q.SetGameQuality(2)
            local ok, err = pcall(function() Q.GameQualityChanged = nil end)
            return n, removed, ok
            """);

        Assert.Equal<object?>([1d, true, false], results);
        // The native handler stays through both changes, so the script's Remove took out only its
        // own function.
        Assert.Equal(2, native);
    }

    [Fact]
    public void OnlyTheLastLowMemoryFunctionIsCalledOncePerWarningAndNoneUnregisters()
    {
        UseLooseScripts();
        StartGame();
        var state = LuaModule.Instance.MainState!;
        state.DoString("""
            calls = ""
            local H = Framework.Settings.GameSettingHelper
            H.RegisterLowMemoryCallback(function() calls = calls .. "a" end)
            H.RegisterLowMemoryCallback(function() calls = calls .. "b" end)
            """);

        Application.RaiseLowMemory();
        Application.RaiseLowMemory();
        state.DoString("Framework.Settings.GameSettingHelper.RegisterLowMemoryCallback(nil)");
        Application.RaiseLowMemory();

        // The second registration replaced the first, so two warnings give "bb". The third comes
        // after nil was registered and adds nothing.
        Assert.Equal("bb", state.DoString("return calls")[0]);
    }

    [Fact]
    public void APortraitScreenIsTakenAsLandscapeOnce()
    {
        // The base class's host has another screen size, so it goes before a portrait one is made.
        Host.Dispose();
        FreshProcessHost(108, 234, () =>
        {
            GameQualitySettings.Initialize();
            // 108 wide by 234 high is reported with the sides swapped, as 234 by 108.
            Assert.Equal(new Gorsel.Engine.Rendering.Resolution(234, 108, 60), GameSettingHelper.GetOrigResolution());
        });
    }

    private void FreshProcessHost(int width, int height, Action body)
    {
        using var host = new GameHost(new HeadlessGraphicsDevice(width, height), new Gorsel.Engine.Timing.ManualClock());
        body();
    }
}
