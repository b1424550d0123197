/*
 * Exercises the invisible raycast targets that lie over other widgets: they catch the pointer,
 * hand drags on to a scroll view and pass clicks to the objects below. The tests build small
 * canvases, run a frame so that layout and raycasting are ready, and then call the handlers
 * directly with hand-made pointer events. Drag tests read the event's position afterwards, since
 * the axis lock shows itself by rewriting it. Click tests read a static log of object names.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI.Widgets;

public sealed class RaycastPassThroughTests : WidgetHostTestBase
{
    /// <summary>
    /// The list is static so that all instances write to one sequence, which gives the order of
    /// clicks across objects. It outlives a test, so a test that reads it clears it first.
    /// </summary>
    private sealed class ClickLog : Component, IPointerClickHandler
    {
        public static readonly List<string> Clicks = new();

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(SceneObject.Name);
    }

    [Fact]
    public void TheEmptyTargetsDrawNothingButCatchThePointer()
    {
        var canvas = OverlayCanvas();
        var target = Widget<UIEmptyRaycast>(canvas.Transform, "Catch", Vector2.Zero, new Vector2(100, 100));
        Host.RunFrame();
        Assert.Equal(0, Alpha(160, 120));
        var hits = new List<RaycastResult>();
        // The point (160, 120) is the screen centre, where the target lies. Nothing is drawn
        // there, yet the target must be the first hit.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(160, 120) }, hits);
        Assert.Same(target.SceneObject, hits[0].SceneObject);
    }

    [Fact]
    public void ADragIsLockedToTheAxisOfItsFirstMoveButItsStartIsPassedAsItCame()
    {
        var canvas = OverlayCanvas();
        var scroll = Widget<ScrollRect>(canvas.Transform, "Scroll", Vector2.Zero, new Vector2(200, 200));
        scroll.Content = Widget<Image>(scroll.Transform, "Content", Vector2.Zero, new Vector2(200, 600)).RectTransform;
        var overlay = Widget<UIEmptyMultiRaycast>(scroll.Transform, "Overlay", Vector2.Zero, new Vector2(200, 200));
        overlay.throuthToScrollRect = true;
        Host.RunFrame();

        var e = new PointerEventData(EventSystem.Current) { Position = new Vector2(100, 100), PressPosition = new Vector2(100, 100) };
        overlay.OnBeginDrag(e);
        Assert.True(scroll.IsDragging);
        Assert.Equal(new Vector2(100, 100), e.Position);

        // Equal movement on both axes counts as vertical: direction 1 keeps y at 103 and puts x
        // back to the starting 100.
        e.Delta = new Vector2(3, 3);
        e.Position = new Vector2(103, 103);
        overlay.OnDrag(e);
        Assert.Equal(1, overlay.Direction);
        Assert.Equal(new Vector2(100, 103), e.Position);

        // This move is mostly horizontal, 40 against 2, but the axis was settled by the first
        // move, so x goes from 143 back to 100 and only y advances.
        e.Delta = new Vector2(40, 2);
        e.Position = new Vector2(143, 105);
        overlay.OnDrag(e);
        Assert.Equal(new Vector2(100, 105), e.Position);
        overlay.OnEndDrag(e);
        Assert.Equal(new Vector2(100, 105), e.Position);
        Assert.False(scroll.IsDragging);
    }

    /// <summary>
    /// The size of the movement decides, not its sign: 4 to the left beats 3 upwards, so direction
    /// 2 keeps x at 46 and returns y to 50. The overlay has no scroll view around it, so the lock
    /// works without one.
    /// </summary>
    [Fact]
    public void AHorizontalFirstMoveLocksTheDragHorizontally()
    {
        var canvas = OverlayCanvas();
        var overlay = Widget<UIEmptyMultiRaycast>(canvas.Transform, "Overlay", Vector2.Zero, new Vector2(200, 200));
        Host.RunFrame();
        var e = new PointerEventData(null) { Position = new Vector2(50, 50) };
        overlay.OnBeginDrag(e);
        e.Delta = new Vector2(-4, 3);
        e.Position = new Vector2(46, 53);
        overlay.OnDrag(e);
        Assert.Equal(2, overlay.Direction);
        Assert.Equal(new Vector2(46, 50), e.Position);
    }

    /// <summary>
    /// Later siblings lie on top, so below the clicked object comes Middle and then Bottom. With
    /// OnlyFirstClick the passing stops after Middle; without it both are reached, in that order
    /// and without repeats.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Middle" })]
    [InlineData(false, new[] { "Middle", "Bottom" })]
    public void AClickPassesToTheObjectsBelowOnceEach(bool onlyFirst, string[] expected)
    {
        ClickLog.Clicks.Clear();
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "Bottom", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<ClickLog>();
        Widget<Image>(canvas.Transform, "Middle", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<ClickLog>();
        var top = Widget<UIEmptyRaycast>(canvas.Transform, "Top", Vector2.Zero, new Vector2(100, 100));
        var through = top.SceneObject.AddComponent<UIClickThrough>();
        through.OnlyFirstClick = onlyFirst;
        Host.RunFrame();

        var e = new PointerEventData(EventSystem.Current) { Position = new Vector2(160, 120) };
        through.OnPointerClick(e);

        Assert.Equal(expected, ClickLog.Clicks);
    }

    [Fact]
    public void AClickPassedOntoAPlaceableUnitIsTheUnitsTapNotAGenericClick()
    {
        ClickLog.Clicks.Clear();
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        lua.Start();
        var table = (Brisle.LuaTable)lua.DoString("taps = {} return { OnDragClick = function(self, id) taps[#taps + 1] = id end }")[0]!;
        var canvas = OverlayCanvas();
        // The unit carries both a click handler and a drag sensor, so the test can see which of
        // them the click reaches. The sensor reports to the Lua table, and the log must stay
        // empty.
        var unit = Widget<Image>(canvas.Transform, "Unit", Vector2.Zero, new Vector2(100, 100)).SceneObject;
        unit.AddComponent<ClickLog>();
        unit.AddComponent<DragObjectSensor>().LuaTable = table;
        var top = Widget<UIEmptyRaycast>(canvas.Transform, "Top", Vector2.Zero, new Vector2(100, 100));
        var through = top.SceneObject.AddComponent<UIClickThrough>();
        Host.RunFrame();

        through.OnPointerClick(new PointerEventData(EventSystem.Current) { Position = new Vector2(160, 120) });

        Assert.Empty(ClickLog.Clicks);
        Assert.Equal(99.0, Convert.ToDouble(lua.DoString("return taps[1]")[0]));
        // The unit holds a table of this Lua state, so it is destroyed at once, before the state
        // is disposed at the end of the method.
        EngineObject.DestroyImmediate(unit);
    }
}
