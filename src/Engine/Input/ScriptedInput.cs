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
    }

    private ScriptedInput Queue(Action<InputEvents> action)
    {
        _next.Add(action);
        return this;
    }
}
