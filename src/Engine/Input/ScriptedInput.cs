using System.Numerics;

namespace Gorsel.Engine.Input;

/// <summary>
/// An input source for tests: each call queues an event for the next frame; <see cref="TapKey"/> and
/// <see cref="Click"/> also queue the release for the frame after. Main thread only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private List<Action<InputEvents>> _next = [];
    private List<Action<InputEvents>> _afterNext = [];
    private readonly List<Finger> _fingers = [];

    /// <summary>The key goes down in the next frame.</summary>
    public ScriptedInput PressKey(Key key) => Queue(e => e.KeyDown(key));

    /// <summary>The key goes up in the next frame.</summary>
    public ScriptedInput ReleaseKey(Key key) => Queue(e => e.KeyUp(key));

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public ScriptedInput TapKey(Key key)
    {
        _afterNext.Add(e => e.KeyUp(key));
        return PressKey(key);
    }

    /// <summary>The mouse moves to <paramref name="position"/> in the next frame.</summary>
    public ScriptedInput MoveMouse(Vector2 position) => Queue(e => e.MouseMoved(position));

    /// <summary>The button goes down in the next frame (touch 0 begins for the left one).</summary>
    public ScriptedInput PressMouse(int button = 0) => Queue(e => e.MouseButtonDown(button));

    /// <summary>The button goes up in the next frame.</summary>
    public ScriptedInput ReleaseMouse(int button = 0) => Queue(e => e.MouseButtonUp(button));

    /// <summary>Moves to <paramref name="position"/> and presses the left button in the next frame, releases it in the one after.</summary>
    public ScriptedInput Click(Vector2 position)
    {
        _afterNext.Add(e => e.MouseButtonUp(0));
        return Queue(e =>
        {
            e.MouseMoved(position);
            e.MouseButtonDown(0);
        });
    }

    /// <summary>The wheel turns in the next frame.</summary>
    public ScriptedInput Scroll(Vector2 delta) => Queue(e => e.Scrolled(delta));

    /// <summary>A touch of a finger other than the mouse (id from 1) in the next frame.</summary>
    public ScriptedInput Touch(Touch touch) => Queue(e => e.Touched(touch));

    /// <summary>
    /// Finger <paramref name="fingerId"/> goes down at <paramref name="position"/> in the next frame and stays
    /// down (reported every frame, still or moving) until <see cref="ReleaseFinger"/>. Finger 0 is the mouse's
    /// left button; other fingers are touches.
    /// </summary>
    public ScriptedInput PressFinger(int fingerId, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fingerId);
        if (fingerId == 0)
            return Queue(e =>
            {
                e.MouseMoved(position);
                e.MouseButtonDown(0);
            });
        if (FindFinger(fingerId) >= 0)
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _fingers.Add(new Finger(fingerId, position, position, TouchPhase.Began));
        return this;
    }

    /// <summary>A finger that is down moves to <paramref name="position"/> in the next frame.</summary>
    public ScriptedInput MoveFinger(int fingerId, Vector2 position)
    {
        if (fingerId == 0)
            return MoveMouse(position);
        int i = FindFinger(fingerId);
        if (i < 0)
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
        _fingers[i] = _fingers[i] with { Position = position };
        return this;
    }

    /// <summary>A finger that is down is lifted in the next frame (where it stands).</summary>
    public ScriptedInput ReleaseFinger(int fingerId)
    {
        if (fingerId == 0)
            return ReleaseMouse(0);
        int i = FindFinger(fingerId);
        if (i < 0)
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
        _fingers[i] = _fingers[i] with { Lifted = true };
        return this;
    }

    /// <summary>Gamepad axis <paramref name="axis"/> stands at <paramref name="value"/> from the next frame on.</summary>
    public ScriptedInput SetGamepadAxis(int axis, float value) => Queue(e => e.GamepadAxisMoved(axis, value));

    /// <summary>The gyroscope turns at <paramref name="rate"/> (radians per second) from the next frame on.</summary>
    public ScriptedInput SetGyroRate(Vector3 rate) => Queue(e => e.GyroRotated(rate));

    /// <summary>The safe area is <paramref name="area"/> (pixels; null for the whole screen) from the next frame on.</summary>
    public ScriptedInput SetSafeArea(Gorsel.Engine.Mathematics.Rect? area) => Queue(e => e.SafeAreaChanged(area));

    /// <summary>The text is typed in the next frame.</summary>
    public ScriptedInput TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Queue(e =>
        {
            foreach (char c in text)
                e.TextTyped(c);
        });
    }

    /// <inheritdoc />
    public void Poll(InputEvents events)
    {
        List<Action<InputEvents>> now = _next;
        _next = _afterNext;
        _afterNext = now;
        for (int i = 0; i < now.Count; i++)
            now[i](events);
        now.Clear();
        ReportFingers(events);
    }

    private void ReportFingers(InputEvents events)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            Finger f = _fingers[i];
            TouchPhase phase = !f.Started ? TouchPhase.Began
                : f.Lifted ? TouchPhase.Ended
                : f.Position != f.Reported ? TouchPhase.Moved
                : TouchPhase.Stationary;
            Vector2 delta = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.Reported;
            events.Touched(new Touch(f.Id, f.Position, delta, phase) { DeltaTime = Timing.Time.UnscaledDeltaTime });
            _fingers[i] = f with { Reported = f.Position, Phase = phase, Started = true };
        }
        // A finger pressed and lifted before a frame still begins in one frame and ends in the next.
        _fingers.RemoveAll(static f => f.Phase == TouchPhase.Ended);
    }

    private int FindFinger(int id)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == id && _fingers[i].Phase != TouchPhase.Ended)
                return i;
        }
        return -1;
    }

    private readonly record struct Finger(int Id, Vector2 Position, Vector2 Reported, TouchPhase Phase, bool Lifted = false, bool Started = false);

    private ScriptedInput Queue(Action<InputEvents> action)
    {
        _next.Add(action);
        return this;
    }
}
