/*
 * Calls the typewriter and the radial fill from Lua and checks the cases with nothing to type, an
 * unusable time or a hidden panel. The constructor registers a window template with a label and a
 * filled icon, and defines the script function open, which creates the window around a Panel
 * table. Each test opens a panel, calls the task through p.c and reads the results back from the
 * script.
 */
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI;

/// <summary>The typewriter and the radial fill at their edges, called by a panel script.</summary>
public sealed class ContentTaskEdgeTests : UITestBase
{
    public ContentTaskEdgeTests()
    {
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", () =>
        {
            var root = new SceneObject("Win");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var label = new SceneObject("Label");
            label.AddComponent<RectTransform>().SetParent(root.Transform, false);
            label.AddComponent<Text>();
            var icon = new SceneObject("Icon");
            icon.AddComponent<RectTransform>().SetParent(root.Transform, false);
            icon.AddComponent<Image>().Type = ImageType.Filled;
            return root;
        });
        // The tests use p.c, p.id, p.label and p.icon as soon as open returns, so both Panel
        // callbacks must have run inside CreateUIWindow.
        Lua.DoString("""
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, c) self.id = id; self.c = c end
            function Panel.OnInitEnd(self)
                self.label = self.c:GetCom(1, "Label")
                self.icon = self.c:GetCom(4, "Icon")
            end
            function open(visible)
                local p = setmetatable({}, Panel)
                Framework.UI.UIUtils.CreateUIWindow("Win", p, visible, 0)
                return p
            end
            """);
    }

    [Theory]
    [InlineData("<color=#ff0000></color>")]
    [InlineData("<color=#00ff00>")]
    public void StoppingATypewriterWithNothingToTypeAnswersFalse(string content)
    {
        object?[] r = Lua.DoString($"""
            local p = open(true)
            p.c:ShowAVGText(p.label, "{content}", 0.1)
            return p.c:StopAVGText(p.label), p.c:StopAVGText(p.label)
            """);
        // Neither text has a character outside its tags, so even the first stop finds no running
        // task.
        Assert.Equal([false, false], r);
    }

    [Fact]
    public void AFillWithANaNTimeEndsAtOnceWithItsCallback()
    {
        // In Lua 0 / 0 is NaN, and every ordered comparison with it is false, so a wait for the
        // elapsed time to reach it would never end.
        object?[] r = Lua.DoString("""
            local p = open(true)
            done = 0
            p.c:SetImageRadialRate(p.icon, 0, 0.8, 0 / 0, function() done = done + 1 end)
            return done, p.icon.FillAmount
            """);
        Host.RunFrames(2);
        Assert.Equal(1.0, Lua.DoString("return done")[0]);
        Assert.Equal(0.8, (double)r[1]!, 3);
    }

    [Fact]
    public void AFillOnAHiddenPanelRaisesNothingRunsNothingAndItsCallbackGoesWithThePanel()
    {
        ExpectLog("is not active");
        // The weak key does not keep f alive. Once the local is cleared, only a reference held by
        // the panel or its task can.
        object?[] r = Lua.DoString("""
            local p = open(false)
            called = false
            weak = setmetatable({}, { __mode = "k" })
            local f = function() called = true end
            weak[f] = true
            local ok, err = pcall(function() p.c:SetImageRadialRate(p.icon, 0.25, 1, 0.5, f) end)
            f = nil
            return ok, err, p.icon.FillAmount, p.id
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(0.25, (double)r[2]!, 3);
        Host.RunFrames(60);
        Assert.Equal(false, Lua.DoString("return called")[0]);

        // The panel goes first, then the collector runs; a key left in the table would mean that
        // something still holds the callback.
        Factory.DestroyUI((int)(double)r[3]!);
        object?[] gone = Lua.DoString("collectgarbage() collectgarbage() return next(weak) == nil, called");
        Assert.Equal([true, false], gone);
    }
}
