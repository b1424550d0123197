/*
 * Checks how a guide lifts a widget above the rest of the UI and later restores it. The
 * constructor builds a panel canvas of order 10, a button widget below it, and inside the widget a
 * nested canvas of order 12; the guide highlights at order 200. Tests hook the widget, look at the
 * canvases, then cancel and compare with the starting state. They also cover a delayed hook,
 * clicks passed on to Lua, followers and the arrow's angle.
 */
using System.Numerics;
using Framework.Tools;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class RookieUIHelperTests : UITestBase
{
    private readonly Canvas _panel;
    private readonly RectTransform _widget;
    private readonly Canvas _inner;
    private readonly RookieUIHelper _guide;

    public RookieUIHelperTests()
    {
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>();
        _panel = panel.AddComponent<Canvas>();
        _panel.SortingOrder = 10;
        var widget = new SceneObject("Widget");
        _widget = widget.AddComponent<RectTransform>();
        _widget.SetParent(panel.Transform, false);
        widget.AddComponent<Button>();
        var inner = new SceneObject("Inner");
        inner.AddComponent<RectTransform>().SetParent(_widget, false);
        _inner = inner.AddComponent<Canvas>();
        // Gives the nested canvas an order of its own, which the hook must shift and the cancel
        // must restore.
        _inner.OverrideSorting = true;
        _inner.SortingOrder = 12;
        _guide = new SceneObject("Guide").AddComponent<RookieUIHelper>();
        _guide.highlightLayerOrder = 200;
    }

    /// <summary>
    /// The widget starts without a canvas, so the hook has to add one together with a raycaster,
    /// and cancelling has to take both away. The nested canvas keeps its lead of 2 over its
    /// surroundings: 200 + (12 - 10) = 202, and then 12 again.
    /// </summary>
    [Fact]
    public void AWidgetWithoutACanvasIsLiftedAndPutBackWhole()
    {
        _guide.HookWidget(_widget, true);
        Canvas added = _widget.SceneObject.GetComponent<Canvas>()!;
        Assert.True(added.OverrideSorting);
        Assert.Equal(200, added.SortingOrder);
        Assert.Equal(202, _inner.SortingOrder);
        Assert.NotNull(_widget.SceneObject.GetComponent<GraphicRaycaster>());
        _guide.CancelHooking();
        Assert.Null(_widget.SceneObject.GetComponent<Canvas>());
        Assert.Null(_widget.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.Equal(12, _inner.SortingOrder);
        Assert.True(_inner.OverrideSorting);
    }

    /// <summary>
    /// A canvas the widget already had must survive as the same instance, with both values restored
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(0, true)]   // order 0 keeps its own sorting switch: it is not read from the order's sign
    [InlineData(5, false)]
    public void AWidgetsOwnCanvasGetsItsOrderAndSortingSwitchBack(int order, bool overrideSorting)
    {
        Canvas own = _widget.SceneObject.AddComponent<Canvas>();
        own.SortingOrder = order;
        own.OverrideSorting = overrideSorting;
        _guide.HookWidget(_widget, false);
        Assert.Equal(200, own.SortingOrder);
        _guide.CancelHooking();
        Assert.Same(own, _widget.SceneObject.GetComponent<Canvas>());
        Assert.Equal(order, own.SortingOrder);
        Assert.Equal(overrideSorting, own.OverrideSorting);
    }

    /// <summary>
    /// While the widget is inactive the hook only waits and adds no canvas. Activation alone does
    /// not complete it in this test: a frame is run before the result is checked.
    /// </summary>
    [Fact]
    public void AnInactiveWidgetIsHookedOnceItBecomesActive()
    {
        _widget.SceneObject.SetActive(false);
        _guide.HookWidget(_widget, true);
        Assert.True(_guide.IsHookPending);
        Assert.Null(_widget.SceneObject.GetComponent<Canvas>());
        _widget.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.False(_guide.IsHookPending);
        Assert.Equal(200, _widget.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }

    /// <summary>
    /// The table is bound before the hook. After the cancel the button is clicked again, and the
    /// list still holding a single entry shows that the guide's listener was removed.
    /// </summary>
    [Fact]
    public void HookedClicksReachTheGuidesTableOnce()
    {
        Lua.DoString("guide = { onClickWidget = function(self) record('guide') end }");
        _guide.BindLuaObj((Brisle.LuaTable)Lua.DoString("return guide")[0]!);
        _guide.HookWidget(_widget, true);
        _widget.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["guide"], Calls());
        _guide.CancelHooking();
        _widget.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["guide"], Calls());
    }

    /// <summary>
    /// X and Y come from the widget and Z stays the follower's own: (3, 4, 5) and (0, 0, 9) give
    /// (3, 4, 9). No frame is run, so the position is taken over within AddFollowTransform.
    /// </summary>
    [Fact]
    public void FollowersTakeTheWidgetsPositionAndKeepTheirDepth()
    {
        _guide.HookWidget(_widget, false);
        _widget.Position = new Vector3(3, 4, 5);
        var hand = new SceneObject("Hand");
        hand.Transform.Position = new Vector3(0, 0, 9);
        _guide.AddFollowTransform(hand.Transform);
        Assert.Equal(new Vector3(3, 4, 9), hand.Transform.Position);
    }

    /// <summary>
    /// Left is 0, up is 90 and right is 180, so the angle grows clockwise from the left. Results
    /// are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 180f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    public void TheArrowAngleIsMeasuredFromTheLeft(float x, float y, float degrees)
        => Assert.Equal(degrees, RookieUIHelper.ArrowAngle(new Vector3(x, y, 0)), 3);
}
