using System.Numerics;
using System.Text;

namespace Gorsel.Engine.Input;

/// <summary>
/// What an <see cref="IInputSource"/> reports for one frame. Positions are window pixels with the origin at
/// the bottom-left corner and y up. Mouse buttons: 0 left (also touch 0), 1 right, 2 middle.
/// </summary>
public sealed class InputEvents
{
    internal const int MouseButtons = 3;

    internal readonly bool[] KeysHeld = new bool[Input.KeyCount];
    internal readonly bool[] KeysDown = new bool[Input.KeyCount];
    internal readonly bool[] KeysUp = new bool[Input.KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[MouseButtons];
    internal readonly bool[] ButtonsDown = new bool[MouseButtons];
    internal readonly bool[] ButtonsUp = new bool[MouseButtons];
    internal readonly bool[] ButtonsReleaseLater = new bool[MouseButtons];
    internal readonly StringBuilder Text = new();
    internal Vector2 MousePosition;
    internal Vector2 Scroll;

    /// <summary>Touches of fingers other than the mouse this frame, in the platform's order.</summary>
    internal readonly List<Touch> Touches = new(10);

    /// <summary>A key went down.</summary>
    public void KeyDown(Key key)
    {
        int k = (int)key;
        if ((uint)k >= Input.KeyCount || key == Key.None)
            return;
        if (!KeysHeld[k])
            KeysDown[k] = true;
        KeysHeld[k] = true;
    }

    /// <summary>A key went up.</summary>
    public void KeyUp(Key key)
    {
        int k = (int)key;
        if ((uint)k >= Input.KeyCount || key == Key.None || !KeysHeld[k])
            return;
        KeysHeld[k] = false;
        KeysUp[k] = true;
    }

    /// <summary>A mouse button went down.</summary>
    public void MouseButtonDown(int button)
    {
        if ((uint)button >= MouseButtons || ButtonsHeld[button])
            return;
        ButtonsHeld[button] = true;
        ButtonsDown[button] = true;
    }

    /// <summary>A mouse button went up. A button that went down in the same frame is released in the next one, so its touch still begins and ends.</summary>
    public void MouseButtonUp(int button)
    {
        if ((uint)button >= MouseButtons || !ButtonsHeld[button])
            return;
        if (ButtonsDown[button])
        {
            ButtonsReleaseLater[button] = true;
            return;
        }
        ButtonsHeld[button] = false;
        ButtonsUp[button] = true;
    }

    /// <summary>The mouse is now at this position.</summary>
    public void MouseMoved(Vector2 position) => MousePosition = position;

    /// <summary>The wheel turned (y: notches away from the user are positive).</summary>
    public void Scrolled(Vector2 delta) => Scroll += delta;

    /// <summary>A touch of a finger other than the mouse (finger ids from 1) in this frame.</summary>
    public void Touched(Touch touch)
    {
        if (touch.FingerId <= 0)
            throw new ArgumentOutOfRangeException(nameof(touch), touch.FingerId, "Finger 0 is the mouse; other fingers count from 1.");
        Touches.Add(touch);
    }

    /// <summary>A character was typed.</summary>
    public void TextTyped(char character) => Text.Append(character);

    /// <summary>Clears the per-frame edges before a new frame's events; deferred releases happen now.</summary>
    internal void BeginFrame()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        Text.Clear();
        Touches.Clear();
        Scroll = Vector2.Zero;
        for (int b = 0; b < MouseButtons; b++)
        {
            if (ButtonsReleaseLater[b])
            {
                ButtonsReleaseLater[b] = false;
                ButtonsHeld[b] = false;
                ButtonsUp[b] = true;
            }
        }
    }

    internal void Reset()
    {
        BeginFrame();
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsUp);
        MousePosition = Vector2.Zero;
    }
}
