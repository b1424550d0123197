/*
 * Presses a list icon, moves the scripted mouse and checks whether the sensor drags a unit out,
 * reports a tap or a leave, or lets the list scroll. Icon builds the list and records the sensor's
 * events by name in _events, so order and number can be compared as one string. Pointer events are
 * sent by hand, while movement reaches the sensor through the mouse input as frames run.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A list icon pressed at (30, 15) of the 64 x 32 screen, in a vertical or horizontal list, its drag field the package's.</summary>
public sealed class DragUISensorTests : IDisposable
{
    private static readonly Vector2 Press = new(30, 15);
    private readonly DragBoardPackage _p = new();
    private readonly List<string> _events = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Only the chosen axis is enabled on the scroll rect, and one frame runs before the sensor is
    /// handed to the test.
    /// </summary>
    private DragUISensor Icon(bool horizontal)
    {
        var list = new SceneObject("List");
        list.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 300);
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(list.Transform, false);
        var icon = new SceneObject("Icon");
        icon.AddComponent<RectTransform>().SetParent(content, false);
        RecyclingScrollRect scroll = horizontal ? list.AddComponent<RecyclingHorizontalScrollRect>() : list.AddComponent<RecyclingVerticalScrollRect>();
        scroll.vertical = !horizontal;
        scroll.horizontal = horizontal;
        scroll.content = content;
        DragUISensor sensor = icon.AddComponent<DragUISensor>();
        sensor.Center = _p.Center;
        sensor.onDragGet.AddListener(() => _events.Add("get"));
        sensor.onDragClick.AddListener(() => _events.Add("click"));
        sensor.onDragLeave.AddListener(() => _events.Add("leave"));
        _p.Scope.RunFrame();
        return sensor;
    }

    /// <summary>
    /// The offset counts from Press, not from the last position, so (0, 11) followed by (30, 11) is
    /// a sideways move of 30.
    /// </summary>
    private void Move(Vector2 offset)
    {
        _p.Input.MoveMouse(Press + offset);
        _p.Scope.RunFrame();
    }

    /// <summary>
    /// In the vertical list 9 pixels across are too few and 11 are enough. The horizontal list
    /// needs more: 11 do nothing, 21 drag out.
    /// </summary>
    public static TheoryData<bool, Vector2[], string, bool> MoveCases => new()
    {
        { false, [new(11, 0)], "get", true },
        { false, [new(9, 0)], "", true },
        // Along the list first: the list takes the gesture and a later sideways move drags nothing out.
        { false, [new(0, 11), new(30, 11)], "", false },
        { true, [new(0, 11)], "", true },
        { true, [new(0, 21)], "get", true },
        { true, [new(11, 0), new(11, 30)], "", false },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void AMoveAcrossTheListDragsOutAndAMoveAlongItScrolls(bool horizontal, Vector2[] moves, string expected, bool blocksList)
    {
        DragUISensor icon = Icon(horizontal);
        _p.Input.MoveMouse(Press);
        _p.Scope.RunFrame();
        icon.OnPointerDown(new PointerEventData(null) { Position = Press });
        foreach (Vector2 move in moves)
            Move(move);
        Assert.Equal(expected, string.Join(",", _events));
        Assert.Equal(blocksList, icon.BlockScroll);
    }

    [Fact]
    public void AReleaseNearThePressIsATapAndFarAwayALeave()
    {
        DragUISensor icon = Icon(horizontal: false);
        var at = new PointerEventData(null) { Position = Press };
        Move(Vector2.Zero);
        icon.OnPointerDown(at);
        Move(new Vector2(4, 0));
        icon.OnPointerUp(at);
        // The mouse is still 4 pixels off at this second press, but the event says Press. The next
        // move is therefore 8 pixels from the press, a leave, and not 4, which was a tap.
        icon.OnPointerDown(at);
        Move(new Vector2(8, 0));
        icon.OnPointerUp(at);
        Assert.Equal("click,leave", string.Join(",", _events));
        Assert.False(icon.BlockScroll);
    }

    [Fact]
    public void ADragOutThatPutsAUnitDownEndsWithALeaveOnTheSecondRelease()
    {
        _p.Ready();
        DragUISensor icon = Icon(horizontal: false);
        var at = new PointerEventData(null) { Position = Press };
        // The unit is created inside the get event, so the center is already carrying it when the
        // release comes.
        icon.onDragGet.AddListener(() => _p.Center.InitDrag(new SceneObject("Unit"), _p.Unit(), DragPlane.NoCell));
        Move(Vector2.Zero);
        icon.OnPointerDown(at);
        Move(new Vector2(12, 0));
        Assert.True(_p.Center.IsCarrying);
        // This release puts the unit down and raises no leave; the leave comes only with
        // OnEndDrag, once the center has stopped carrying.
        icon.OnPointerUp(at);
        Assert.False(_p.Center.IsCarrying);
        Assert.Equal("get", string.Join(",", _events));
        icon.OnEndDrag(at);
        Assert.Equal("get,leave", string.Join(",", _events));
    }
}
