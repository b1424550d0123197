using System.Numerics;
using System.Text;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Input;

/// <summary>
/// What an <see cref="IInputSource"/> reports for one frame. Positions are window pixels with the origin at
/// the bottom-left corner and y up. Mouse buttons: 0 left (also touch 0), 1 right, 2 middle.
/// </summary>
public sealed class InputEvents
{
    internal const int MouseButtons = 3;

    // Button edges that came while the button already had one this frame, delivered one per frame in
    // order: a quick series of clicks (several inside one frame) stays a series of clicks. A backlog
    // beyond this many edges is dropped (the button's state stays consistent).
    private const int PendingCapacity = 64;

    internal readonly bool[] KeysHeld = new bool[Input.KeyCount];
    internal readonly bool[] KeysDown = new bool[Input.KeyCount];
    internal readonly bool[] KeysUp = new bool[Input.KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[MouseButtons];
    internal readonly bool[] ButtonsDown = new bool[MouseButtons];
    internal readonly bool[] ButtonsUp = new bool[MouseButtons];
    private readonly bool[] _pending = new bool[MouseButtons * PendingCapacity];
    private readonly int[] _pendingHead = new int[MouseButtons];
    private readonly int[] _pendingCount = new int[MouseButtons];
    // The button's state once every pending edge is delivered: what the next edge changes.
    private readonly bool[] _heldAfterPending = new bool[MouseButtons];
    internal readonly StringBuilder Text = new();
    internal Vector2 MousePosition;
    internal Vector2 Scroll;
    private Vector2 _moveLater;
    private bool _hasMoveLater;

    /// <summary>Number of gamepad axes reported (see <see cref="GamepadAxisMoved"/>).</summary>
    public const int GamepadAxes = 8;

    internal readonly float[] Axes = new float[GamepadAxes];
    internal Vector3 GyroRotationRate;
    internal Rect? SafeArea;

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

    /// <summary>A mouse button went down. A button that already had an edge this frame takes this one in a later frame.</summary>
    public void MouseButtonDown(int button)
    {
        if ((uint)button >= MouseButtons || _heldAfterPending[button])
            return;
        ButtonEdge(button, true);
    }

    /// <summary>
    /// A mouse button went up. A button that went down in the same frame is released in the next one, so its
    /// touch still begins and ends; each press and release of a quick series gets a frame of its own, in order.
    /// </summary>
    public void MouseButtonUp(int button)
    {
        if ((uint)button >= MouseButtons || !_heldAfterPending[button])
            return;
        ButtonEdge(button, false);
    }

    private void ButtonEdge(int button, bool down)
    {
        if (ButtonsDown[button] || ButtonsUp[button] || _pendingCount[button] > 0)
        {
            if (_pendingCount[button] == PendingCapacity)
                return;
            _pending[button * PendingCapacity + (_pendingHead[button] + _pendingCount[button]) % PendingCapacity] = down;
            _pendingCount[button]++;
        }
        else
        {
            Apply(button, down);
        }
        _heldAfterPending[button] = down;
    }

    private void Apply(int button, bool down)
    {
        ButtonsHeld[button] = down;
        if (down)
            ButtonsDown[button] = true;
        else
            ButtonsUp[button] = true;
    }

    /// <summary>
    /// The mouse is now at this position. After a button went down in this frame the move waits for the next
    /// frame: a quick press-and-move that reaches one frame is pressed where it happened, and what lay under
    /// the press takes it.
    /// </summary>
    public void MouseMoved(Vector2 position)
    {
        if (ButtonsDown[0] || ButtonsDown[1] || ButtonsDown[2])
        {
            _moveLater = position;
            _hasMoveLater = true;
            return;
        }
        MousePosition = position;
    }

    /// <summary>The wheel turned (y: notches away from the user are positive).</summary>
    public void Scrolled(Vector2 delta) => Scroll += delta;

    /// <summary>A touch of a finger other than the mouse (finger ids from 1) in this frame.</summary>
    public void Touched(Touch touch)
    {
        if (touch.FingerId <= 0)
            throw new ArgumentOutOfRangeException(nameof(touch), touch.FingerId, "Finger 0 is the mouse; other fingers count from 1.");
        Touches.Add(touch);
    }

    /// <summary>Gamepad axis <paramref name="axis"/> (0-7) now stands at <paramref name="value"/> (-1 to 1); it stays there until reported again.</summary>
    public void GamepadAxisMoved(int axis, float value)
    {
        if ((uint)axis >= GamepadAxes)
            throw new ArgumentOutOfRangeException(nameof(axis), axis, $"Gamepad axes are numbered 0 to {GamepadAxes - 1}.");
        Axes[axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>The gyroscope turns at this rate (radians per second about the device's x, y and z axes); kept until reported again.</summary>
    public void GyroRotated(Vector3 rate) => GyroRotationRate = rate;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels (origin bottom-left); null: the whole screen.</summary>
    public void SafeAreaChanged(Rect? area) => SafeArea = area;

    /// <summary>A character was typed.</summary>
    public void TextTyped(char character) => Text.Append(character);

    /// <summary>Clears the per-frame edges before a new frame's events; each button's next deferred edge happens now.</summary>
    internal void BeginFrame()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        Text.Clear();
        Touches.Clear();
        Scroll = Vector2.Zero;
        if (_hasMoveLater)
        {
            _hasMoveLater = false;
            MousePosition = _moveLater;
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            if (_pendingCount[b] == 0)
                continue;
            bool down = _pending[b * PendingCapacity + _pendingHead[b]];
            _pendingHead[b] = (_pendingHead[b] + 1) % PendingCapacity;
            _pendingCount[b]--;
            Apply(b, down);
        }
    }

    internal void Reset()
    {
        Array.Clear(_pendingCount);
        Array.Clear(_pendingHead);
        Array.Clear(_heldAfterPending);
        BeginFrame();
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsUp);
        Array.Clear(Axes);
        MousePosition = Vector2.Zero;
        _hasMoveLater = false;
        GyroRotationRate = Vector3.Zero;
        SafeArea = null;
    }
}
