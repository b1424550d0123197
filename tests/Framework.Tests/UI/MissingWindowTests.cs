using Framework.Lua;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A window name that names no template: the error says which script line asked for it.</summary>
public sealed class MissingWindowTests : StewardTestBase
{
    private const string Opener = """
        local M = {}
        function M.Open()
            local id = Framework.UI.UIUtils.CreateUIWindow("Lobby/LobyMain", {}, true, 10)
            return id
        end
        return M
        """;

    // Called straight from a script, and from a coroutine as a script's frame step would run it.
    [Theory]
    [InlineData("require('ui.Opener').Open()")]
    [InlineData("coroutine.wrap(function() require('ui.Opener').Open() end)()")]
    public void AMisspelledWindowNameIsReportedWithTheScriptLineThatAskedForIt(string call)
    {
        UseLooseScripts();
        WriteScript("ui/Opener.lua", Opener);
        StartGame();
        ExpectLog("template 'ui/Lobby/LobyMain.prefab' could not be loaded");

        LuaModule.Instance.MainState!.DoString(call, "test");

        string error = Assert.Single(Log, l => l.Type != LogType.Log && l.Message.Contains("LobyMain", StringComparison.Ordinal)).Message;
        Assert.True(error.Contains("(asked for by ./ui/Opener.lua:3)", StringComparison.Ordinal), error);
    }
}
