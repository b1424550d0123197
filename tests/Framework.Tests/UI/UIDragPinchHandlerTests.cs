/*
 * Drives one UIDragPinchHandler on a "Pad" object and checks the names and values of the gestures
 * it raises. The constructor installs a scripted input source, subscribes a recorder to
 * onEventActive and runs one frame. Down, Up and Move then call the handler's pointer methods
 * directly, and the recorder appends to two parallel lists that the tests read, often after a
 * Clear that drops the setup's raises. Tests that depend on time run host frames between the
 * calls. Others attach a GestureAdapterRotator to the handler or use UIDragPinchEvent by itself.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.UI;

/// <summary>The gesture recogniser of a UI element, fed pointer notifications as the event system sends them (display 64 x 32).</summary>
public sealed class UIDragPinchHandlerTests : AppTestBase
{
    private readonly ScriptedInput _input = new();
    private readonly UIDragPinchHandler _handler;
    private readonly List<string> _events = [];
    /// <summary>
    /// Entry i belongs to entry i of _events. Both lists must be filled and cleared together, or
    /// ValueOf would pair a name with the value of another raise.
    /// </summary>
    private readonly List<Vector2> _values = [];

    public UIDragPinchHandlerTests()
    {
        EngineInput.Source = _input;
        _handler = new SceneObject("Pad").AddComponent<UIDragPinchHandler>();
        _handler.onEventActive.AddListener((name, value) =>
        {
            _events.Add(name);
            _values.Add(value);
        });
        Host.RunFrame();
    }

    private static PointerEventData At(int id, float x, float y) => new(null) { PointerId = id, Position = new Vector2(x, y) };

    /// <summary>
    /// These helpers call the handler straight away and do not touch _input, so a test that needs
    /// the finger in the input source must press it there too.
    /// </summary>
    private void Down(int id, float x, float y) => _handler.OnPointerDown(At(id, x, y));
    private void Up(int id, float x, float y) => _handler.OnPointerUp(At(id, x, y));
    private void Move(int id, float x, float y) => _handler.OnDrag(At(id, x, y));
    private void Clear()
    {
        _events.Clear();
        _values.Clear();
    }

    /// <summary>
    /// Takes the newest raise of that name. A name that was not raised gives index -1, and the
    /// lookup throws, which fails the test.
    /// </summary>
    private Vector2 ValueOf(string name) => _values[_events.LastIndexOf(name)];

    [Fact]
    public void APressAndReleaseClickAtTheReleasePixels()
    {
        Down(1, 10, 10);
        Up(1, 12, 11);
        Assert.Equal(["FingerDown", "FingerUp", "Click"], _events);
        Assert.Equal(new Vector2(12, 11), ValueOf("Click"));
    }

    [Fact]
    public void AHeldFingerLongPressesOnceAndStillClicks()
    {
        Down(1, 10, 10);
        // Nothing after 30 frames and exactly one raise after 90 puts the long-press delay between
        // the two, and shows that holding on does not repeat it.
        Host.RunFrames(30);
        Assert.DoesNotContain("LongPress", _events);
        Host.RunFrames(60);
        Assert.Single(_events, "LongPress");
        Up(1, 10, 10);
        Assert.Equal(["FingerDown", "LongPress", "FingerUp", "Click"], _events);
    }

    [Fact]
    public void ASecondFingerCancelsTheLongPressForGood()
    {
        Down(1, 10, 10);
        Host.RunFrames(10);
        // The second finger arrives at frame 10, before a long press is due, and leaves at once.
        // Finger 1 stays down alone afterwards, yet its long press does not come back.
        Down(2, 30, 10);
        Up(2, 30, 10);
        Host.RunFrames(60);
        Assert.DoesNotContain("LongPress", _events);
    }

    [Fact]
    public void AfterADragTheLastReleaseEndsTheTouchAndNoLongPressComes()
    {
        Down(1, 32, 16);
        Move(1, 48, 16);
        // Drag values are fractions of the display: 16 pixels of 64 give 0.25.
        Assert.Equal(new Vector2(0.25f, 0f), ValueOf("Drag"));
        Host.RunFrames(60);
        Up(1, 48, 16);
        Assert.Equal(["FingerDown", "Drag", "FingerUp", "TouchEnd"], _events);
    }

    [Fact]
    public void AStillFingerLetsTheOtherPinchAndRotateWithoutATwoFingerMove()
    {
        Down(1, 16, 16);
        Down(2, 48, 16);
        Clear();
        // The angle is taken in fractions of the display, not in pixels. A - B goes from (-0.5, 0)
        // to (-0.5, -0.5), which is 45 degrees; in pixels, (-32, -16) would give only about 26.6.
        Move(2, 48, 32); // straight up: across the line between the fingers
        Assert.Equal(["Pinch", "Rotate"], _events);
        // A - B turns from pointing left to pointing down-left: 45 degrees counter-clockwise.
        Assert.Equal(45f, ValueOf("Rotate").X, 3);
        // The distance between the fingers grows from 0.5 to about 0.71, so the pinch value is
        // positive.
        Assert.True(ValueOf("Pinch").X > 0f);

        Clear();
        // Now both fingers travel 4 pixels the same way, which is what DoubleMove needs. Contains
        // is used because other gestures may be raised along with it.
        Move(1, 16, 20);
        Move(2, 48, 36);
        Assert.Contains("DoubleMove", _events);
    }

    [Fact]
    public void AThirdFingerRerunsTheTestsAndAFourthRaisesNothing()
    {
        Down(1, 8, 8);
        Down(2, 40, 8);
        Down(3, 8, 24);
        Down(4, 40, 24);
        Clear();
        // Finger 3 is still tracked while a fourth is down; it is only the fourth finger's own
        // movement that raises nothing.
        Move(3, 10, 24);
        Assert.Contains("Pinch", _events);
        Clear();
        Move(4, 44, 24);
        Assert.Empty(_events);
    }

    [Fact]
    public void DragStartCarriesTheLatestPressPixelsAndDragEndTheMoveSinceTheRelease()
    {
        _input.PressFinger(1, new Vector2(10, 10)).PressFinger(2, new Vector2(20, 12));
        Host.RunFrame();
        Down(1, 10, 10);
        Down(2, 20, 12);
        _handler.OnBeginDrag(At(1, 10, 10));
        // The value is the press of finger 2, the later one, although the drag is begun by finger
        // 1 at (10, 10).
        Assert.Equal(new Vector2(20, 12), ValueOf("DragStart"));

        Up(2, 20, 12);
        Up(1, 16, 10);
        _handler.OnEndDrag(At(1, 32, 16));
        // Measured from (10, 10), where finger 1 was pressed, and not from its release at (16,
        // 10): (0.5 - 0.15625, 0.5 - 0.3125) = (0.34375, 0.1875).
        Assert.Equal(new Vector2(0.5f, 0.5f) - new Vector2(10f / 64, 10f / 32), ValueOf("DragEnd"));
    }

    [Fact]
    public void AReleaseWithNoFingerDownKeepsTheLastDragPositionAndRaisesNothing()
    {
        Down(1, 32, 16);
        Up(1, 32, 16);
        Clear();
        Up(1, 0, 0);
        Assert.Empty(_events);
        // Still 32/64 and 16/32 from the real touch; the stray release at (0, 0) must not
        // overwrite it.
        Assert.Equal(new Vector2(0.5f, 0.5f), _handler.lastDragPos);
    }

    [Fact]
    public void FingersOfAnElementSwitchedOffMidPressAreDropped()
    {
        Down(1, 10, 10);
        Move(1, 30, 10);
        _handler.Enabled = false;
        Assert.Empty(_handler.fingers);
        _handler.Enabled = true;
        Clear();
        // Had finger 1 survived the switch, this would be a second finger, and the earlier drag
        // could turn the closing Click into a TouchEnd.
        Down(2, 10, 10);
        Up(2, 10, 10);
        Assert.Equal(["FingerDown", "FingerUp", "Click"], _events);
    }

    [Fact]
    public void TheRotatorTurnsItsObjectByDragsOnly()
    {
        var rotator = _handler.SceneObject.AddComponent<GestureAdapterRotator>();
        rotator.SetDragHandler(_handler);
        Down(1, 0, 16);
        Move(1, 16, 16); // a quarter of the display
        // A drag of 0.25 turns the object by -50 degrees, that is 200 degrees per display width.
        // The angle reads back in the range 0 to 360, hence 310.
        Assert.Equal(360f - 50f, rotator.Transform.EulerAngles.Y, 2);
        Down(2, 40, 16);
        // With two fingers down a move is no Drag, so the angle stays at 310.
        Move(2, 50, 20);
        Assert.Equal(310f, rotator.Transform.EulerAngles.Y, 2);
        rotator.Enabled = false;
        Up(2, 50, 20);
        Up(1, 16, 16);
        Down(1, 0, 16);
        Move(1, 16, 16);
        Assert.Equal(310f, rotator.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void ACloneOfAPadTurnsItsOwnPicture()
    {
        var picture = new SceneObject("Picture");
        picture.Transform.SetParent(_handler.Transform, false);
        picture.AddComponent<GestureAdapterRotator>().SetDragHandler(_handler);
        // The picture is a child of the pad, so it is cloned along with it. Its handler reference
        // must then point at the copy's handler, or a drag on the copy would turn the original
        // picture.
        SceneObject copy = SceneObject.Instantiate(_handler.SceneObject);
        var handler = copy.GetComponent<UIDragPinchHandler>()!;
        var rotator = copy.Transform.Find("Picture")!.SceneObject.GetComponent<GestureAdapterRotator>()!;
        Assert.Same(handler, rotator.GetDragHandler());
        handler.OnPointerDown(At(1, 0, 16));
        handler.OnDrag(At(1, 16, 16));
        Assert.Equal(310f, rotator.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, picture.Transform.EulerAngles.Y);
    }

    [Fact]
    public void DragsAreDividedByTheWindowsSizeNotTheMonitors()
    {
        // A 64 × 32 window on a 1920 × 1080 monitor: a slide across half the window is half a screen.
        ((Gorsel.Engine.Rendering.Headless.HeadlessGraphicsDevice)Host.Device).Display = new Gorsel.Engine.Rendering.Resolution(1920, 1080, 60);
        Down(1, 16, 16);
        // 32/64 = 0.5 and -8/32 = -0.25. Divided by the monitor's width, the same slide would be
        // only about 0.017.
        Move(1, 48, 8);
        Assert.Equal(new Vector2(0.5f, -0.25f), ValueOf("Drag"));
    }

    /// <summary>
    /// Columns are pointer id, button, Ctrl held, expected gesture and its value. The move is 16
    /// pixels right and 4 up, so (16/64, 4/32) = (0.25, 0.125); Pinch carries the vertical part in
    /// both components.
    /// </summary>
    public static TheoryData<int, PointerButton, bool, string, Vector2> MouseStandIns => new()
    {
        // The mouse (pointer 0) with the right button pans as two fingers would.
        { 0, PointerButton.Right, false, "DoubleMove", new Vector2(0.25f, 0.125f) },
        // Ctrl+drag pinches: up spreads the fingers.
        { 0, PointerButton.Left, true, "Pinch", new Vector2(0.125f, 0.125f) },
        { 0, PointerButton.Left, false, "Drag", new Vector2(0.25f, 0.125f) },
        // A finger is never a stand-in, whatever keys are held.
        { 1, PointerButton.Left, true, "Drag", new Vector2(0.25f, 0.125f) },
    };

    [Theory]
    [MemberData(nameof(MouseStandIns))]
    public void TheMouseStandsInForTwoFingersWithTheRightButtonOrCtrl(int pointer, PointerButton button, bool ctrl, string gesture, Vector2 value)
    {
        if (ctrl)
        {
            _input.PressKey(Key.LeftControl);
            // The key has to be seen as held by a frame before the pointer events arrive.
            Host.RunFrame();
        }
        _handler.OnPointerDown(new PointerEventData(null) { PointerId = pointer, Button = button, Position = new Vector2(16, 16) });
        _handler.OnDrag(new PointerEventData(null) { PointerId = pointer, Button = button, Position = new Vector2(32, 20) });

        Assert.Equal(["FingerDown", gesture], _events);
        Assert.Equal(value, ValueOf(gesture));
    }

    [Theory]
    [InlineData(2f, 0.1f)]
    [InlineData(-1f, -0.05f)]
    public void TheWheelPinchesByAStepANotch(float notches, float change)
    {
        // No finger is down here: the wheel alone raises Pinch, 0.05 a notch in both components,
        // with the sign of the scroll.
        _handler.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0f, notches) });
        Assert.Equal(["Pinch"], _events);
        Assert.Equal(new Vector2(change, change), ValueOf("Pinch"));
    }

    [Fact]
    public void ListenersRunInOrderAndChangesDuringARaiseCountFromTheNext()
    {
        var e = new UIDragPinchEvent();
        var seen = new List<string>();
        Action<string, Vector2>? second = null;
        // Kept in a variable because removal needs the same delegate that was added, and the first
        // listener has to capture it.
        second = (n, _) => seen.Add("b" + n);
        e.AddListener((n, _) =>
        {
            seen.Add("a" + n);
            // Runs while "1" is being raised, yet the second listener still gets "1" and only
            // misses "2". In the second raise it removes a listener that is already gone, which
            // must do no harm.
            e.RemoveListener(second!);
        });
        e.AddListener(second);
        e.Invoke("1", default);
        e.Invoke("2", default);
        Assert.Equal(["a1", "b1", "a2"], seen);
    }
}
