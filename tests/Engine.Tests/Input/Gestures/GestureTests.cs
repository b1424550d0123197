/*
 * Checks which gesture events come out of scripted finger movements, and in which order. The
 * constructor makes the script the engine's input source and subscribes one recording handler for
 * each gesture type. A test then changes fingers, runs a frame so that the recogniser sees the new
 * state, and compares the names in _events. Details such as deltas and picked objects are kept in
 * _records.
 */
using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.Input.Gestures;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using EngineInput = Gorsel.Engine.Input.Input;

// A namespace named after the folder would hide the engine's Gestures class in these tests.
#pragma warning disable IDE0130
namespace Gorsel.Engine.Tests.Input.GestureRecognition;
#pragma warning restore IDE0130

/// <summary>The recogniser over scripted fingers (60 frames a second).</summary>
public sealed class GestureTests : EngineTestBase
{
    private readonly ScriptedInput _script = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// Unlike _events, this list is never cleared within a test. Fixed indexes count from the start
    /// of the test, and [^1] gives the newest entry.
    /// </summary>
    private readonly List<(GestureType Type, int Finger, int Count, Vector2 Delta, float Pinch, string? Picked)> _records = [];

    public GestureTests()
    {
        EngineInput.Source = _script;
        Hook(h => Gestures.TouchStart += h, GestureType.TouchStart);
        Hook(h => Gestures.TouchUp += h, GestureType.TouchUp);
        Hook(h => Gestures.SimpleTap += h, GestureType.SimpleTap);
        Hook(h => Gestures.LongTapStart += h, GestureType.LongTapStart);
        Hook(h => Gestures.DragStart += h, GestureType.DragStart);
        Hook(h => Gestures.Drag += h, GestureType.Drag);
        Hook(h => Gestures.DragEnd += h, GestureType.DragEnd);
        Hook(h => Gestures.SwipeStart += h, GestureType.SwipeStart);
        Hook(h => Gestures.Swipe += h, GestureType.Swipe);
        Hook(h => Gestures.SwipeEnd += h, GestureType.SwipeEnd);
        Hook(h => Gestures.PinchIn += h, GestureType.PinchIn);
        Hook(h => Gestures.PinchOut += h, GestureType.PinchOut);
        Hook(h => Gestures.Twist += h, GestureType.Twist);
    }

    /// <summary>
    /// Takes the subscription as a delegate because an event cannot be passed as an argument. The
    /// handler copies the values it needs at once and also checks that the gesture carries the type
    /// of the event it came through.
    /// </summary>
    private void Hook(Action<Action<Gesture>> subscribe, GestureType type) => subscribe(g =>
    {
        Assert.Equal(type, g.Type);
        _events.Add(type.ToString());
        _records.Add((g.Type, g.FingerIndex, g.TouchCount, g.DeltaPosition, g.DeltaPinch, g.PickedObject?.Name));
    });

    [Fact]
    public void AStillTouchTapsAndAHeldOneLongTapsOnceWithoutATap()
    {
        _script.PressFinger(1, new Vector2(10, 10));
        Host.RunFrame();
        _script.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal(["TouchStart", "SimpleTap", "TouchUp"], _events);
        _events.Clear();

        _script.PressFinger(0, new Vector2(20, 20));
        Host.RunFrames(30); // 0.5 s: not yet
        Assert.Equal(["TouchStart"], _events);
        // With these frames the finger has been down for 60 frames, or 1 s, so the long tap falls
        // between 0.5 s and 1 s and is reported only once.
        Host.RunFrames(30);
        Assert.Equal(["TouchStart", "LongTapStart"], _events);
        Assert.Equal(0, _records[^1].Finger);
        // Letting go after a long tap gives TouchUp alone, without the SimpleTap that a short
        // touch ends with.
        _script.ReleaseFinger(0);
        Host.RunFrames(2);
        Assert.Equal(["TouchStart", "LongTapStart", "TouchUp"], _events);
    }

    [Fact]
    public void AMovedTouchSwipesWithItsPixelDeltas()
    {
        _script.PressFinger(1, new Vector2(10, 10));
        Host.RunFrame();
        _script.MoveFinger(1, new Vector2(15, 10));
        Host.RunFrame();
        Assert.Equal(["TouchStart"], _events); // within the threshold
        // Now 20 pixels from where the finger came down, so the swipe starts, and its first Swipe
        // comes in the same frame.
        _script.MoveFinger(1, new Vector2(30, 10));
        Host.RunFrame();
        _script.MoveFinger(1, new Vector2(30, 40));
        Host.RunFrame();
        _script.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal(["TouchStart", "SwipeStart", "Swipe", "Swipe", "SwipeEnd", "TouchUp"], _events);
        // The delta counts from the previous frame and not from the press: 30 - 15 = 15, although
        // the finger has moved 20 in total. The next one is 40 - 10 = 30 downwards in the list of
        // moves.
        Assert.Equal(new Vector2(15, 0), _records[2].Delta);
        Assert.Equal(new Vector2(0, 30), _records[3].Delta);
    }

    [Fact]
    public void ATouchThatBeganOnAnObjectDragsIt()
    {
        var camera = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        Host.RunFrame();
        // The middle of the 64 by 32 device, where the view ray of the main camera meets the box
        // at depth 5.
        _script.PressFinger(1, new Vector2(32, 16));
        Host.RunFrame();
        _script.MoveFinger(1, new Vector2(50, 16));
        Host.RunFrame();
        _script.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal(["TouchStart", "DragStart", "Drag", "DragEnd", "TouchUp"], _events);
        // Entry 1 is DragStart. It names the box that lay under the finger when the touch began.
        Assert.Equal("Box", _records[1].Picked);

        _events.Clear();
        // By default a touch on an object only drags. With this switch the same movement reports
        // both, with the two start events ahead of the two movement events.
        Gestures.AlwaysSendSwipe = true;
        _script.PressFinger(1, new Vector2(32, 16));
        Host.RunFrame();
        _script.MoveFinger(1, new Vector2(50, 16));
        Host.RunFrame();
        Assert.Equal(["TouchStart", "DragStart", "SwipeStart", "Drag", "Swipe"], _events);
        Assert.NotNull(camera);
    }

    [Fact]
    public void TwoFingersPinchAndTwistAndNeitherTaps()
    {
        _script.PressFinger(1, new Vector2(100, 100)).PressFinger(2, new Vector2(200, 100));
        Host.RunFrame();
        // The distance between the fingers grows from 100 to 140, which gives a pinch of 40.
        _script.MoveFinger(2, new Vector2(240, 100));
        Host.RunFrame();
        Assert.Equal(["TouchStart", "TouchStart", "PinchOut"], _events);
        Assert.Equal(40f, _records[^1].Pinch, 4);
        Assert.Equal(2, _records[^1].Count);
        _events.Clear();

        _script.MoveFinger(2, new Vector2(200, 100));
        Host.RunFrame();
        Assert.Equal(["PinchIn"], _events);
        // The amount is positive for PinchIn too, so the direction can only be read from the event
        // type.
        Assert.Equal(40f, _records[^1].Pinch, 4);
        _events.Clear();

        // Finger 2 moves from the right of finger 1 to a point 100 along the other axis. The
        // distance stays 100 and the angle turns by 90 degrees, so only Twist may come.
        _script.MoveFinger(2, new Vector2(100, 200));
        Host.RunFrame();
        Assert.Equal(["Twist"], _events);
        _events.Clear();

        // Finger 1 never moved, but having been part of a two-finger gesture it must not count as
        // a tap.
        _script.ReleaseFinger(1).ReleaseFinger(2);
        Host.RunFrame();
        Assert.Equal(["TouchUp", "TouchUp"], _events);
    }

    [Fact]
    public void SwitchedOffItReportsNothingAndForgetsFingers()
    {
        Gestures.Enabled = false;
        _script.PressFinger(1, new Vector2(10, 10));
        Host.RunFrame();
        Assert.Empty(_events);
        // The finger is still down from before. Since it was not tracked while switched off, it is
        // reported as a new touch.
        Gestures.Enabled = true;
        Host.RunFrame();
        Assert.Equal(["TouchStart"], _events);
    }
}
