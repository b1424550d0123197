using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A panel script's click binding under a quick series of taps, several inside one frame.</summary>
public sealed class QuickClickScriptTests : UITestBase
{
    public QuickClickScriptTests()
    {
        UISystem.Install(Host);
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", () =>
        {
            var root = new SceneObject("Win");
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
            root.AddComponent<Canvas>();
            root.AddComponent<GraphicRaycaster>();
            var btn = new SceneObject("Btn");
            var rect = btn.AddComponent<RectTransform>();
            rect.SetParent(root.Transform, false);
            rect.SizeDelta = new Vector2(1920, 1080);
            btn.AddComponent<Image>();
            btn.AddComponent<Button>();
            return root;
        });
    }

    public override void Dispose()
    {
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
        Host.RunFrames(60);
        Assert.Equal(20.0, Lua.DoString("return taps")[0]);
    }
}
