/*
 * Drives a real window with X events and checks what EngineInput reports once raylib has polled
 * them. Each test borrows the shared window's device, wraps it in its own GameHost with a manual
 * clock, installs a RaylibInputSource and then sends events. An event's arrival is not tied to a
 * given frame, so the tests run frames until the awaited state shows, within a limit of 300, and
 * then check what must hold in that same frame.
 */
using System.Numerics;
using Gorsel.Engine.Tests.Rendering.Raylib;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using EngineInput = Gorsel.Engine.Input.Input;
using Gorsel.Engine.Input.Raylib;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Input.Raylib;

/// <summary>X input events sent to the window reach the engine's input through raylib.</summary>
[SharedWindowContext]
public sealed class RaylibInputWindowTests
{
    [WindowFact]
    public void PointerKeysWheelAndTextFromTheDisplayReachTheEngine()
    {
        EngineLog.EchoToConsole = false;
        // The device is borrowed, so the test disposes only its host and its event sender.
        IGraphicsDevice device = SharedWindow.Borrow();
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        EngineInput.Source = new RaylibInputSource();
        using var x = new XEventSender(SharedWindow.Title);
        host.RunFrames(3);

        // The pointer over (50, 30) from the window's top-left is (50, 70) from its bottom-left.
        x.Move(50, 30);
        Assert.True(host.RunUntil(() => EngineInput.MousePosition == new Vector2(50f, 70f), 300), $"mouse at {EngineInput.MousePosition}");

        // X numbers the left button 1, while the engine numbers it 0.
        x.Button(1, press: true);
        // The down edge lasts one frame, and RunUntil stops on it, so the touch asserts below look
        // at the frame of the press.
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonDown(0), 300));
        Assert.Equal(1, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        x.Button(1, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonUp(0), 300));
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);

        // Escape is an ordinary key: it is seen, and the window stays open.
        x.Key(XEventSender.Escape, press: true);
        Assert.True(host.RunUntil(() => EngineInput.GetKeyDown(Key.Escape), 300));
        x.Key(XEventSender.Escape, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetKeyUp(Key.Escape), 300));
        // By default raylib takes Escape as the request to close the window, so this checks that
        // the default is not in force.
        Assert.False(device.CloseRequested);
        Assert.False(Application.IsQuitting);

        x.Key(XEventSender.LetterA, press: true);
        // Typed text lasts one frame, hence the wait for it. The key still reads as held because
        // its release is sent only afterwards.
        Assert.True(host.RunUntil(() => EngineInput.InputString == "a", 300), $"typed '{EngineInput.InputString}'");
        Assert.True(EngineInput.GetKey(Key.A));
        x.Key(XEventSender.LetterA, press: false);

        // X reports the wheel as buttons, and a press and release of button 4 is one notch up, so
        // the delta's Y must be positive.
        x.Button(4, press: true);
        x.Button(4, press: false);
        Assert.True(host.RunUntil(() => EngineInput.MouseScrollDelta.Y > 0f, 300));
    }

    [WindowFact]
    public void APressAndReleaseInsideOneFrameIsAClickAndAKeyTapIsAPressAndARelease()
    {
        EngineLog.EchoToConsole = false;
        IGraphicsDevice device = SharedWindow.Borrow();
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        EngineInput.Source = new RaylibInputSource();
        using var x = new XEventSender(SharedWindow.Title);
        x.Move(40, 40);
        host.RunFrames(3);

        // Both events reach the display before the next frame polls, as a quick tap's do.
        x.Button(1, press: true);
        x.Button(1, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonDown(0), 300), "the click was lost");
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        // Exactly one more frame, with no waiting: the release must follow the press directly.
        host.RunFrame();
        Assert.True(EngineInput.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);
        host.RunFrame();
        Assert.False(EngineInput.GetMouseButton(0));

        // A key tap is treated differently from a click: both edges show in the same frame, and
        // the key is not held at its end.
        x.Key(XEventSender.LetterA, press: true);
        x.Key(XEventSender.LetterA, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetKeyDown(Key.A), 300), "the key tap was lost");
        Assert.True(EngineInput.GetKeyUp(Key.A));
        Assert.False(EngineInput.GetKey(Key.A));
    }

    [WindowFact]
    public void APressAndAMoveInsideOneFrameArePressedWhereThePressWas()
    {
        EngineLog.EchoToConsole = false;
        IGraphicsDevice device = SharedWindow.Borrow();
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        EngineInput.Source = new RaylibInputSource();
        using var x = new XEventSender(SharedWindow.Title);
        x.Move(10, 10);
        Assert.True(host.RunUntil(() => EngineInput.MousePosition == new Vector2(10f, 90f), 300), $"mouse at {EngineInput.MousePosition}");

        // A fast flick: the move onto the spot, the press and the first move away reach the display before
        // the next frame polls.
        x.Move(40, 40);
        x.Button(1, press: true);
        x.Move(90, 40);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonDown(0), 300), "the press was lost");
        // The window is 100 high and the engine measures y from the bottom, so 40 from the top is
        // 60. The later move to x = 90 must not show yet.
        Assert.Equal(new Vector2(40f, 60f), EngineInput.MousePosition);
        // The next frame brings the move that was held back, and the touch passes from Began to
        // Moved.
        host.RunFrame();
        Assert.Equal(new Vector2(90f, 60f), EngineInput.MousePosition);
        Assert.Equal(TouchPhase.Moved, EngineInput.GetTouch(0).Phase);
        // Waits until the release is seen, so that the shared window is not left with its button
        // down.
        x.Button(1, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonUp(0), 300));
    }
}
