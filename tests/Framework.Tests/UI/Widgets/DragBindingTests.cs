/*
 * Checks that a Lua panel can hang functions on an icon's drag events through its controller and
 * take them off again. The constructor registers the bindings, adds a window template with one
 * icon and defines a panel whose init callback adds the three listeners. Each test opens that
 * window, fires the sensor's events by hand and compares what the script recorded, so no pointer
 * input is simulated.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>The list-icon drag bindings as a panel script uses them on its "Icon" object.</summary>
public sealed class DragBindingTests : UITestBase
{
    public DragBindingTests()
    {
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", () =>
        {
            var root = new SceneObject("Win");
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 400);
            new SceneObject("Icon").AddComponent<RectTransform>().SetParent(root.Transform, false);
            return root;
        });
        // Names the panel lacks fall through to Recorder by the metatable. The listeners write the
        // table's tag into each record, which proves that the panel's own table comes back as the
        // first argument.
        Lua.DoString("""
            SCENE_OBJECT = 23
            Panel = setmetatable({}, { __index = Recorder })
            Panel.__index = Panel
            function Panel.OnInitEnd(self)
                local c = self.controller
                self.icon = c:GetCom(SCENE_OBJECT, "Icon")
                c:AddDragOnGet(self.icon, function(t, go) record("get:" .. t.tag .. ":" .. go.Name) end)
                c:AddDragOnClick(self.icon, function(t, go) record("click:" .. t.tag) end)
                c:AddDragOnLeave(self.icon, function(t, go) record("leave:" .. t.tag) end)
            end
            """);
    }

    /// <summary>
    /// Creating the window runs OnInitEnd, so the sensor exists by the time it is looked up here.
    /// </summary>
    private (UIController Controller, DragUISensor Sensor) Open()
    {
        var table = (Brisle.LuaTable)Lua.DoString("return setmetatable({ tag = 'win' }, Panel)")[0]!;
        int id = Factory.CreateWindow("Win", table, true, 0);
        UIController c = Factory.GetUI(id)!.Controller!;
        return (c, c.GetParaChild("Icon")!.SceneObject.GetComponent<DragUISensor>()!);
    }

    [Fact]
    public void TheAddPutsASensorOnTheIconAndItsEventsCallTheFunctionsWithTheTableAndTheObject()
    {
        (UIController c, DragUISensor sensor) = Open();
        ClearCalls();
        sensor.onDragGet.Invoke();
        sensor.onDragClick.Invoke();
        sensor.onDragLeave.Invoke();
        Assert.Equal(["get:win:Icon", "click:win", "leave:win"], Calls());
        // Three adds on the same icon must share one sensor; a sensor per add would make this list
        // longer.
        var sensors = new List<DragUISensor>();
        c.GetParaChild("Icon")!.SceneObject.GetComponents(sensors);
        Assert.Single(sensors);
    }

    [Fact]
    public void AClearRemovesOneEventsListenersAndThePanelsClearRemovesTheRest()
    {
        (UIController c, DragUISensor sensor) = Open();
        c.ClearDragOnClick(c.GetParaChild("Icon")!.SceneObject);
        ClearCalls();
        sensor.onDragClick.Invoke();
        sensor.onDragGet.Invoke();
        Assert.Equal(["get:win:Icon"], Calls());

        // Click was cleared singly above, so only the other two events still have listeners for
        // the panel's clear to remove.
        c.DoClear();
        Assert.Equal(0, sensor.onDragGet.RuntimeListenerCount);
        Assert.Equal(0, sensor.onDragLeave.RuntimeListenerCount);
    }
}
