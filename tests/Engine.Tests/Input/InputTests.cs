/*
 * Checks how scripted key, mouse, wheel, text, finger, gamepad and gyro events turn into the
 * engine's per-frame input state. Each test queues events on the scripted source, runs a frame
 * through Host so that they are polled, and then reads the static EngineInput. Queued events have
 * no effect until a frame runs, so the order of script call, RunFrame and assert matters in each
 * step. The source is static state, which the constructor sets again for each test.
 */
using System.Numerics;
using Gorsel.Engine.Input;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Engine.Tests.Input;

public sealed class InputTests : EngineTestBase
{
    private readonly ScriptedInput _script = new();

    /// <summary>
    /// xUnit builds a new instance for each test, and the base constructor runs before this one, so
    /// the script is in place and empty when a test body starts.
    /// </summary>
    public InputTests() => EngineInput.Source = _script;

    [Fact]
    public void KeysArePressedHeldAndReleasedOnTheirFrames()
    {
        _script.PressKey(Key.Escape);
        Host.RunFrame();
        Assert.True(EngineInput.GetKeyDown(Key.Escape));
        Assert.True(EngineInput.GetKey(Key.Escape));
        Assert.False(EngineInput.GetKeyUp(Key.Escape));

        // Nothing new is queued here: the key stays held, but its down edge belongs only to the
        // frame that saw the press.
        Host.RunFrame();
        Assert.False(EngineInput.GetKeyDown(Key.Escape));
        Assert.True(EngineInput.GetKey(Key.Escape));

        _script.ReleaseKey(Key.Escape);
        Host.RunFrame();
        Assert.True(EngineInput.GetKeyUp(Key.Escape));
        Assert.False(EngineInput.GetKey(Key.Escape));

        // The up edge likewise lasts a single frame.
        Host.RunFrame();
        Assert.False(EngineInput.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void TapIsDownInOneFrameAndUpInTheNext()
    {
        // One TapKey call covers two frames: down in the first, up and no longer held in the
        // second, with nothing queued in between.
        _script.TapKey(Key.Space);
        Host.RunFrame();
        Assert.True(EngineInput.GetKeyDown(Key.Space));
        Host.RunFrame();
        Assert.True(EngineInput.GetKeyUp(Key.Space));
        Assert.False(EngineInput.GetKey(Key.Space));
    }

    [Fact]
    public void MouseIsTouchZeroWithPhasesAndDeltas()
    {
        // A pointer that moves with no button held makes no touch, so the count stays at zero
        // until the press.
        _script.MoveMouse(new Vector2(10, 10));
        Host.RunFrame();
        Assert.Equal(0, EngineInput.TouchCount);

        _script.PressMouse();
        Host.RunFrame();
        Touch began = EngineInput.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(10, 10)), (began.FingerId, began.Phase, began.Position));

        Host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).Phase);

        // The delta is the new position less the last one: (15, 7) - (10, 10) = (5, -3).
        _script.MoveMouse(new Vector2(15, 7));
        Host.RunFrame();
        Touch moved = EngineInput.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, -3)), (moved.Phase, moved.DeltaPosition));
        Assert.True(EngineInput.GetMouseButton(0));

        _script.ReleaseMouse();
        Host.RunFrame();
        // The touch is still listed in the frame of its release, so that Ended can be read. It is
        // gone one frame later, and index 0 is then out of range.
        Assert.Equal(1, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);
        Assert.True(EngineInput.GetMouseButtonUp(0));

        Host.RunFrame();
        Assert.Equal(0, EngineInput.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(0));
    }

    // A quick press-and-move reaches the frame as both edges at once: the press is seen where it happened, the
    // move one frame later, so what was under the press takes it (and the drag starts from there).
    [Fact]
    public void AMoveAfterAPressInTheSameFrameIsSeenInTheNextFrame()
    {
        _script.MoveMouse(new Vector2(10, 10)).PressMouse().MoveMouse(new Vector2(40, 10));
        Host.RunFrame();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 10), EngineInput.MousePosition);
        Assert.Equal((TouchPhase.Began, new Vector2(10, 10)), (EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(0).Position));

        // No event is queued for this frame. The move held back from the last one arrives now, and
        // its delta counts from the press: 40 - 10 = 30.
        Host.RunFrame();
        Assert.Equal(new Vector2(40, 10), EngineInput.MousePosition);
        Touch moved = EngineInput.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 0)), (moved.Phase, moved.DeltaPosition));

        // Without a press the last move of the frame counts at once.
        _script.MoveMouse(new Vector2(50, 10)).MoveMouse(new Vector2(60, 20));
        Host.RunFrame();
        Assert.Equal(new Vector2(60, 20), EngineInput.MousePosition);
    }

    [Fact]
    public void ClickWithinOneFrameStillBeginsAndEnds()
    {
        // Takes the place of the script set by the constructor, because this test needs both
        // button edges inside a single poll.
        var source = new OneFrameClick();
        EngineInput.Source = source;
        Host.RunFrame();
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        // The release came with the press but is held back a frame, so that Began and Ended are
        // each seen once.
        Host.RunFrame();
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);
        Host.RunFrame();
        Assert.Equal(0, EngineInput.TouchCount);
    }

    /// <summary>
    /// Reports button 0 going down and up in its first poll and nothing in later ones.
    /// </summary>
    private sealed class OneFrameClick : IInputSource
    {
        private bool _done;

        public void Poll(InputEvents events)
        {
            // Without this guard each frame would bring another click, and the touch count could
            // not fall to zero in the third frame.
            if (_done)
                return;
            _done = true;
            events.MouseButtonDown(0);
            events.MouseButtonUp(0);
        }
    }

    [Fact]
    public void WheelAndTextLastOneFrame()
    {
        // Scrolls within one frame add up, 1 + 2 = 3, and the next frame without events reads zero
        // and an empty string.
        _script.Scroll(new Vector2(0, 1)).Scroll(new Vector2(0, 2)).TypeText("ab");
        Host.RunFrame();
        Assert.Equal(new Vector2(0, 3), EngineInput.MouseScrollDelta);
        Assert.Equal("ab", EngineInput.InputString);
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, EngineInput.MouseScrollDelta);
        Assert.Equal("", EngineInput.InputString);
    }

    [Fact]
    public void RightButtonIsNotATouch()
    {
        // Button 1 sets its own down edge, but only button 0 is turned into a touch.
        _script.PressMouse(1);
        Host.RunFrame();
        Assert.True(EngineInput.GetMouseButtonDown(1));
        Assert.Equal(0, EngineInput.TouchCount);
    }

    [Fact]
    public void TheMouseIsFingerZeroAndOtherFingersFollowForOneFrame()
    {
        // The mouse takes index 0 with pressure 1 and a tap count of 1. The other finger follows
        // at index 1, although its FingerId is 2, so index and id are not the same thing.
        _script.PressMouse().Touch(new Touch(2, new Vector2(3, 4), Vector2.Zero, TouchPhase.Began) { Pressure = 0.5f, TapCount = 2 });
        Host.RunFrame();
        Assert.Equal(2, EngineInput.TouchCount);
        Touch mouse = EngineInput.GetTouch(0);
        Touch finger = EngineInput.GetTouch(1);
        Assert.Equal((0, TouchPhase.Began, 1f, 1), (mouse.FingerId, mouse.Phase, mouse.Pressure, mouse.TapCount));
        Assert.Equal((2, 0.5f, 2, new Vector2(3, 4)), (finger.FingerId, finger.Pressure, finger.TapCount, finger.RawPosition));
        // A finger sent through Touch lasts for one frame only, while the mouse, still held, keeps
        // its touch: two touches become one.
        Host.RunFrame();
        Assert.Equal(1, EngineInput.TouchCount);
        // Id 0 belongs to the mouse, so a finger reported with that id is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputEvents().Touched(new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Began)));
    }

    [Fact]
    public void ScriptedFingersBeginMoveStayAndEndWithTheirDeltas()
    {
        // Unlike a finger sent through Touch, one put down with PressFinger stays until
        // ReleaseFinger. Its move from (5, 5) to (8, 9) gives the delta (3, 4).
        _script.PressFinger(1, new Vector2(5, 5));
        Host.RunFrame();
        Assert.Equal((1, TouchPhase.Began, Vector2.Zero), Finger());
        _script.MoveFinger(1, new Vector2(8, 9));
        Host.RunFrame();
        Assert.Equal((1, TouchPhase.Moved, new Vector2(3, 4)), Finger());
        Host.RunFrame();
        Assert.Equal((1, TouchPhase.Stationary, Vector2.Zero), Finger());
        _script.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal((1, TouchPhase.Ended, Vector2.Zero), Finger());
        Host.RunFrame();
        Assert.Equal(0, EngineInput.TouchCount);
        // Finger 1 has been released, and moving a finger that is not down throws.
        Assert.Throws<InvalidOperationException>(() => _script.MoveFinger(1, Vector2.Zero));
    }

    /// <summary>
    /// Reads index 0, which holds the scripted finger as long as the mouse button is up.
    /// </summary>
    private static (int, TouchPhase, Vector2) Finger()
    {
        Touch t = EngineInput.GetTouch(0);
        return (t.FingerId, t.Phase, t.DeltaPosition);
    }

    /// <summary>
    /// Right_5 is set to -3 and reads -1, so gamepad axes are clamped, while the wheel reads its
    /// full 2. Right_3 is configured but never set and reads 0. For an unconfigured name TryGetAxis
    /// returns false with 0, and GetAxis throws.
    /// </summary>
    [Theory]
    [InlineData("Right_4", true, 0.5f)]
    [InlineData("Right_5", true, -1f)]
    [InlineData("Right_3", true, 0f)]
    [InlineData("Right_8", false, 0f)]
    [InlineData("Horizontal_9", false, 0f)]
    [InlineData("Mouse ScrollWheel", true, 2f)]
    public void ConfiguredAxesReadTheGamepadAndTheWheel(string name, bool configured, float value)
    {
        _script.SetGamepadAxis(4, 0.5f).SetGamepadAxis(5, -3f).Scroll(new Vector2(0, 2));
        Host.RunFrame();
        Assert.Equal(configured, EngineInput.TryGetAxis(name, out float read));
        Assert.Equal(value, read);
        if (!configured)
            Assert.Throws<ArgumentException>(() => EngineInput.GetAxis(name));
    }

    [Fact]
    public void TheGyroscopeReadsZeroWhileOffAndTheSafeAreaDefaultsToTheScreen()
    {
        _script.SetGyroRate(new Vector3(0.5f, 0, 0));
        Host.RunFrame();
        Assert.Equal(Vector3.Zero, EngineInput.GyroRotationRate);
        // Switching the gyroscope on needs no further frame: the rate polled while it was off can
        // be read at once.
        EngineInput.GyroEnabled = true;
        Assert.Equal(new Vector3(0.5f, 0, 0), EngineInput.GyroRotationRate);

        Assert.Equal(new Gorsel.Engine.Mathematics.Rect(0, 0, 64, 32), EngineInput.SafeArea);
        _script.SetSafeArea(new Gorsel.Engine.Mathematics.Rect(4, 0, 56, 32));
        Host.RunFrame();
        Assert.Equal(4f, EngineInput.SafeArea.X);
    }
}
