/*
 * Feeds timed taps to a window whose Lua panel binds a counting function to its button, then
 * compares the count with the number of taps. Bindings and template are registered in the
 * constructor, before the script creates the window.
 */
using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A panel script's click binding under a quick series of taps, several inside one frame.</summary>
public sealed class QuickClickScriptTests : UITestBase
{
    public QuickClickScriptTests()
    {
        UISystem.Install(Host);
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", ButtonWindow.Build);
    }

    public override void Dispose()
    {
        // The source is static, so it is cleared to keep the taps out of later tests.
        Input.Source = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(40.0)]
    [InlineData(10.0)]
    public void EveryTapOfAQuickSeriesCallsTheBoundFunctionOnce(double intervalMs)
    {
        Lua.DoString("""
            taps = 0
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, c) self.c = c end
            function Panel.OnInitEnd(self)
                self.c:AddButtonOnClick(self.c:GetCom(2, "Btn"), function(t, b) taps = taps + 1 end, 0)
            end
            Framework.UI.UIUtils.CreateUIWindow("Win", setmetatable({}, Panel), true, 0)
            """);
        Host.RunFrame();
        Input.Source = new Gorsel.Tests.TimedTaps(20, intervalMs, new Vector2(32, 16));
        // At 40 ms the 20 taps take about 0.8 s, which still fits into these frames.
        Host.RunFrames(60);
        Assert.Equal(20.0, Lua.DoString("return taps")[0]);
    }
}
