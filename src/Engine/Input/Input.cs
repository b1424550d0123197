using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using System.Numerics;

namespace Gorsel.Engine.Input;

/// <summary>
/// This frame's input: keys held, pressed and released; the mouse, whose left button is also touch 0;
/// the wheel; typed text. It is read from <see cref="Source"/> at the start of every frame and stays the
/// same for the whole frame. Screen positions are pixels from the bottom-left corner, y up. Main thread only;
/// reading allocates nothing.
/// </summary>
public static class Input
{
    static Input()
    {
        ResetRegistry.Register("Input.Reset", Reset, ResetOrder.Engine);
    }

    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static readonly InputEvents s_events = new();
    private static Vector2 s_previousMouse;
    private static Vector2 s_mouseDelta;
    private static string s_inputString = "";

    /// <summary>Where input comes from; null gives no input.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>True while the key is down.</summary>
    public static bool GetKey(Key key) => Check(s_events.KeysHeld, (int)key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => Check(s_events.KeysDown, (int)key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(Key key) => Check(s_events.KeysUp, (int)key);

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is down.</summary>
    public static bool GetMouseButton(int button) => Check(s_events.ButtonsHeld, button);

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => Check(s_events.ButtonsDown, button);

    /// <summary>True in the frame the mouse button went up.</summary>
    public static bool GetMouseButtonUp(int button) => Check(s_events.ButtonsUp, button);

    /// <summary>The mouse position in pixels (origin bottom-left).</summary>
    public static Vector2 MousePosition => s_events.MousePosition;

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 MouseScrollDelta => s_events.Scroll;

    /// <summary>
    /// Whether the gyroscope runs. While it is off <see cref="GyroRotationRate"/> reads zero; desktops have
    /// none, so it reads zero there whatever this says.
    /// </summary>
    public static bool GyroEnabled { get; set; }

    /// <summary>The gyroscope's rotation rate in radians per second about the device's x, y and z axes; zero while it is off.</summary>
    public static Vector3 GyroRotationRate => GyroEnabled ? s_events.GyroRotationRate : Vector3.Zero;

    /// <summary>
    /// The part of the screen clear of notches and rounded corners, in pixels from the bottom-left; the whole
    /// screen when the platform reports none (desktops), and an empty rectangle without a running host.
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            if (s_events.SafeArea is { } area)
                return area;
            var device = Hosting.GameHost.Current?.Device;
            return device is null ? default : new Rect(0f, 0f, device.Width, device.Height);
        }
    }

    /// <summary>
    /// Reads a configured axis: "Mouse X" and "Mouse Y" (pointer movement this frame in pixels),
    /// "Mouse ScrollWheel" (wheel notches this frame, away from the user positive) and the gamepad's
    /// "Right_0" to "Right_7" (its axes, -1 to 1). False for any other name, which is not configured.
    /// </summary>
    public static bool TryGetAxis(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name)
        {
            case "Mouse X":
                value = s_mouseDelta.X;
                return true;
            case "Mouse Y":
                value = s_mouseDelta.Y;
                return true;
            case "Mouse ScrollWheel":
                value = s_events.Scroll.Y;
                return true;
        }
        if (name.Length == 7 && name.StartsWith("Right_", StringComparison.Ordinal) && name[6] >= '0' && name[6] < '0' + InputEvents.GamepadAxes)
        {
            value = s_events.Axes[name[6] - '0'];
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Reads a configured axis (see <see cref="TryGetAxis"/>); throws for a name that is not configured.</summary>
    public static float GetAxis(string name)
    {
        if (!TryGetAxis(name, out float value))
            throw new ArgumentException($"INPUT: axis '{name}' is not configured.", nameof(name));
        return value;
    }

    /// <summary>Text typed this frame (empty when none).</summary>
    public static string InputString => s_inputString;

    /// <summary>Touches this frame: the mouse (finger 0, while the left button is down or was released this frame) and other fingers.</summary>
    public static int TouchCount => MouseTouchCount + s_events.Touches.Count;

    private static int MouseTouchCount => s_events.ButtonsHeld[0] || s_events.ButtonsUp[0] ? 1 : 0;

    /// <summary>The touch at <paramref name="index"/>: the mouse first when it touches, then the other fingers in order.</summary>
    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame.");
        int mouse = MouseTouchCount;
        if (index >= mouse)
            return s_events.Touches[index - mouse];
        TouchPhase phase = s_events.ButtonsDown[0] ? TouchPhase.Began
            : s_events.ButtonsUp[0] ? TouchPhase.Ended
            : s_mouseDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, s_events.MousePosition, phase == TouchPhase.Began ? Vector2.Zero : s_mouseDelta, phase) { DeltaTime = Timing.Time.UnscaledDeltaTime };
    }

    /// <summary>Reads this frame's input from the source; called by the host at the start of a frame.</summary>
    internal static void BeginFrame()
    {
        s_previousMouse = s_events.MousePosition;
        s_events.BeginFrame();
        Source?.Poll(s_events);
        s_mouseDelta = s_events.MousePosition - s_previousMouse;
        // Only typing allocates a new text.
        s_inputString = s_events.Text.Length == 0 ? "" : s_events.Text.ToString();
    }

    internal static void Reset()
    {
        Source = null;
        GyroEnabled = false;
        s_events.Reset();
        s_previousMouse = Vector2.Zero;
        s_mouseDelta = Vector2.Zero;
        s_inputString = "";
    }

    private static bool Check(bool[] states, int index) => (uint)index < (uint)states.Length && states[index];
}
