/*
 * Checks where a Lua error goes when it is raised in a slider or button listener. The constructor
 * creates a window whose script adds three slider listeners, the second of which fails, and two
 * button listeners, the first of which fails. The tests then fire them from a script, from C# and
 * through a pointer click, and read what the listeners recorded with Calls. A value change hands
 * the error back to its caller, while a click logs it.
 */
using Brisle;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A script error inside a widget listener: the call that fired the event gets it, after every other listener ran.</summary>
public sealed class ListenerErrorTests : UITestBase
{
    public ListenerErrorTests()
    {
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", ButtonWindow.Build);
        Lua.DoString("""
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, c) self.c = c end
            function Panel.OnInitEnd(self)
                local c = self.c
                self.bar = c:GetCom(10, "Bar")
                self.btn = c:GetCom(2, "Btn")
                c:AddSliderOnValueChanged(self.bar, function(t, s, v) record("first:" .. v) end)
                c:AddSliderOnValueChanged(self.bar, function(t, s, v) error("the slider broke at " .. v) end)
                c:AddSliderOnValueChanged(self.bar, function(t, s, v) record("third:" .. v) end)
                c:AddButtonOnClick(self.btn, function(t) error("the button broke") end, 0)
                c:AddButtonOnClick(self.btn, function(t) record("clicked") end, 0)
            end
            panel = setmetatable({}, Panel)
            Framework.UI.UIUtils.CreateUIWindow("Win", panel, true, 0)
            """, "panel");
    }

    [Fact]
    public void TheScriptCallThatSetTheValueGetsTheListenersErrorAfterTheOthersRan()
    {
        // pcall turns the error into return values, so the test can check that it reached the
        // script that made the call.
        object?[] r = Lua.DoString("""
            local ok, err = pcall(function() panel.c:SetSliderValue(panel.bar, 0.5, 0, 0) end)
            return ok, err
            """, "caller");
        Assert.Equal(false, r[0]);
        Assert.Contains("\"panel\"]:9: the slider broke at 0.5", (string)r[1]!);
        Assert.Contains("the slider broke at 0.5", (string)r[1]!);
        // "third" is the proof that the failing second listener did not stop the ones after it.
        Assert.Equal(["first:0.5", "third:0.5"], Calls());
    }

    [Fact]
    public void NativeCallersGetTheScriptErrorWithItsTraceback()
    {
        var bar = (Slider)Lua.DoString("return panel.bar")[0]!;
        var c = (UIController)Lua.DoString("return panel.c")[0]!;
        // Called from C#, the same failure arrives as a LuaException that keeps message and
        // traceback apart.
        var e = Assert.Throws<LuaException>(() => c.SetSliderValue(bar, 0.25f, 0, 0));
        Assert.Contains("the slider broke at 0.25", e.LuaMessage);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Contains("\"panel\"]:9: in function", e.LuaTraceback);
        Assert.Equal(["first:0.25", "third:0.25"], Calls());
        // The bindings stay: the next change reaches every listener again.
        ClearCalls();
        Assert.Throws<LuaException>(() => c.SetSliderValue(bar, 0.75f, 0, 0));
        Assert.Equal(["first:0.75", "third:0.75"], Calls());
    }

    [Fact]
    public void AClickWhoseListenerFailsIsLoggedOnceByThePointerHandlingAndTheOtherListenerStillRuns()
    {
        ExpectLog("the button broke");
        var btn = (Button)Lua.DoString("return panel.btn")[0]!;
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Execute returns normally here although the first listener throws; the error is found in
        // the log instead.
        ExecuteEvents.Execute(btn.SceneObject, new PointerEventData(es), ExecuteEvents.PointerClickHandler);
        Assert.Equal(["clicked"], Calls());
        // Accepts either log type but exactly one entry, so an error reported at two levels would
        // fail.
        Assert.Single(Log, l => l.Type is LogType.Exception or LogType.Error && l.Message.Contains("the button broke", StringComparison.Ordinal));
    }
}
