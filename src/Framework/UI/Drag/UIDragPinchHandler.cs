using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.Input;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.UI;

/// <summary>
/// The gesture recogniser of a UI element (a raycast target): turns the event system's press, release,
/// begin-drag, drag and end-drag notifications of every finger on it, and a per-frame check, into named
/// gestures on <see cref="onEventActive"/>: finger down and up, click, touch end, drag start, drag, drag end,
/// pinch, rotate, two-finger move and long press (0.5 s of real time). Drag, pinch and two-finger values are
/// normalised by the size of the game's window (on a phone the game fills the display; on the desktop the window
/// is what the player sees, whatever the monitor's size); click, touch end and drag start are pixels; rotate is
/// degrees. A mouse has stand-ins for two fingers: the wheel over the element and a drag with Ctrl held raise
/// "Pinch" (a wheel notch is a change of <see cref="WheelPinchStep"/>; Ctrl+drag up spreads the fingers), and a
/// drag with the right button raises "DoubleMove" (a two-finger pan). Main thread.
/// </summary>
public sealed class UIDragPinchHandler : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The change of finger distance (normalised) one mouse-wheel notch stands for.</summary>
    public const float WheelPinchStep = 0.05f;

    /// <summary>The cosine of 70 degrees: a finger moving within 20 degrees of across the line between the fingers rotates.</summary>
    public const float angleThreshold = 0.342f;
    public const string EVENT_CLICK = "Click";
    public const string EVENT_PINCH = "Pinch";
    public const string EVENT_DRAG = "Drag";
    public const string EVENT_LONG_PRESS = "LongPress";
    public const string EVENT_FINGER_DOWN = "FingerDown";
    public const string EVENT_FINGER_UP = "FingerUp";
    public const string EVENT_DRAG_START = "DragStart";
    public const string EVENT_DRAG_END = "DragEnd";
    public const string EVENT_TOUCH_END = "TouchEnd";
    public const string EVENT_ROTATE = "Rotate";
    public const string EVENT_DOUBLE_MOVE = "DoubleMove";

    /// <summary>Seconds of real time a single still finger is held before "LongPress".</summary>
    public const float LongPressDelay = 0.5f;

    /// <summary>One finger down on the element.</summary>
    public sealed class FingerInfo
    {
        /// <summary>The pointer id of the press.</summary>
        public int ID;
        /// <summary>Latest position, normalised.</summary>
        public Vector2 CurPos;
        /// <summary>Position before the latest move, normalised.</summary>
        public Vector2 PrePos;
        /// <summary>Real time since start at the press, seconds.</summary>
        public float DownTime;
    }

    /// <summary>Every gesture is raised here.</summary>
    [NonCloned] public UIDragPinchEvent onEventActive = new();
    /// <summary>The fingers down on this element, in press order.</summary>
    [NonCloned] public List<FingerInfo> fingers = new(4);
    /// <summary>Set by the first qualifying move; cleared when the last finger is released.</summary>
    public bool isDraging;
    /// <summary>The first finger's position at the latest release, normalised.</summary>
    public Vector2 lastDragPos;
    /// <summary>True from a first finger's press until another press, any release or a long press.</summary>
    public bool isSingleDown;
    /// <summary>The pointer position at the latest press, pixels.</summary>
    public Vector2 pointDownPos;

    [NonCloned] private readonly Stack<FingerInfo> _free = new();
    [NonCloned] private Vector2 _displaySize = Vector2.One;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        ReadDisplaySize();
        pointDownPos = CurrentPointerPosition();
        isSingleDown = fingers.Count == 0;
        FingerInfo f = _free.Count > 0 ? _free.Pop() : new FingerInfo();
        f.ID = eventData.PointerId;
        f.CurPos = f.PrePos = Normalise(eventData.Position);
        f.DownTime = Time.RealtimeSinceStartup;
        fingers.Add(f);
        onEventActive.Invoke(EVENT_FINGER_DOWN, Vector2.Zero);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        isSingleDown = false;
        // A release without a finger down can only come from a relay: there is nothing to release, and
        // the last drag position stays what the last real release left.
        if (fingers.Count == 0)
            return;
        lastDragPos = fingers[0].CurPos;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].ID == eventData.PointerId)
            {
                _free.Push(fingers[i]);
                fingers.RemoveAt(i);
                break;
            }
        }
        onEventActive.Invoke(EVENT_FINGER_UP, Vector2.Zero);
        if (fingers.Count == 0)
        {
            onEventActive.Invoke(isDraging ? EVENT_TOUCH_END : EVENT_CLICK, eventData.Position);
            isDraging = false;
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => onEventActive.Invoke(EVENT_DRAG_START, pointDownPos);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => onEventActive.Invoke(EVENT_DRAG_END, Normalise(eventData.Position) - lastDragPos);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        Vector2 pos = Normalise(eventData.Position);
        bool qualifies = false;
        for (int i = 0; i < fingers.Count; i++)
        {
            FingerInfo f = fingers[i];
            if (f.ID != eventData.PointerId)
                continue;
            f.PrePos = f.CurPos;
            f.CurPos = pos;
            if (i <= 2)
                qualifies = true;
        }
        if (!qualifies)
            return;
        isDraging = true;
        if (fingers.Count == 1)
        {
            Vector2 step = fingers[0].CurPos - fingers[0].PrePos;
            // The mouse's stand-ins for two fingers (a touch is never the mouse's pointer).
            if (eventData.PointerId <= 0 && eventData.Button == PointerButton.Right)
                onEventActive.Invoke(EVENT_DOUBLE_MOVE, step);
            else if (eventData.PointerId <= 0 && (EngineInput.GetKey(Key.LeftControl) || EngineInput.GetKey(Key.RightControl)))
                onEventActive.Invoke(EVENT_PINCH, new Vector2(step.Y, step.Y));
            else
                onEventActive.Invoke(EVENT_DRAG, step);
            return;
        }
        FingerInfo a = fingers[0], b = fingers[1];
        Vector2 stepA = a.CurPos - a.PrePos, stepB = b.CurPos - b.PrePos;
        if (stepA.Y * stepB.Y > 0f || stepA.X * stepB.X > 0f)
            onEventActive.Invoke(EVENT_DOUBLE_MOVE, new Vector2((stepA.X + stepB.X) * 0.5f, (stepA.Y + stepB.Y) * 0.5f));
        float d = Vector2.Distance(a.CurPos, b.CurPos) - Vector2.Distance(a.PrePos, b.PrePos);
        onEventActive.Invoke(EVENT_PINCH, new Vector2(d, d));
        Vector2 nA = Unit(stepA), nB = Unit(stepB), n = Unit(a.PrePos - b.PrePos);
        if (MathF.Abs(Vector2.Dot(nA, n)) < angleThreshold || MathF.Abs(Vector2.Dot(nB, n)) < angleThreshold)
            onEventActive.Invoke(EVENT_ROTATE, new Vector2(SignedAngle(n, a.CurPos - b.CurPos), 0f));
    }

    /// <summary>The mouse wheel over the element: "Pinch" by <see cref="WheelPinchStep"/> a notch (up spreads).</summary>
    public void OnScroll(PointerEventData eventData)
    {
        float d = eventData.ScrollDelta.Y * WheelPinchStep;
        if (d != 0f && float.IsFinite(d))
            onEventActive.Invoke(EVENT_PINCH, new Vector2(d, d));
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!isSingleDown || isDraging || fingers.Count == 0)
            return;
        if (Time.RealtimeSinceStartup - fingers[0].DownTime > LongPressDelay)
        {
            onEventActive.Invoke(EVENT_LONG_PRESS, Vector2.Zero);
            isSingleDown = false;
        }
    }

    /// <summary>
    /// Fingers still down when the element is switched off will never be released here (the event system
    /// sends the release to the element only while it is on), so they are dropped with the gesture state.
    /// </summary>
    protected override void OnDisable()
    {
        for (int i = 0; i < fingers.Count; i++)
            _free.Push(fingers[i]);
        fingers.Clear();
        isDraging = false;
        isSingleDown = false;
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive; 0 when either has no length.</summary>
    internal static float SignedAngle(Vector2 from, Vector2 to)
    {
        float lengths = from.Length() * to.Length();
        if (lengths < 1e-12f)
            return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f)) * (180f / MathF.PI);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    private static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-12f ? Vector2.Zero : v / l;
    }

    /// <summary>A pixel position divided by the game window's size, as read at the latest press.</summary>
    private Vector2 Normalise(Vector2 pixels) => new(pixels.X / _displaySize.X, pixels.Y / _displaySize.Y);

    // A phone's game fills its display, so the display's size and the window's are one; on the desktop the
    // monitor may be far larger than the window, and a slide across the window must count as across the screen.
    private void ReadDisplaySize() => _displaySize = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    // The input system's pointer now: the latest touch while there are touches, else the mouse.
    private static Vector2 CurrentPointerPosition()
    {
        int count = EngineInput.TouchCount;
        return count > 0 ? EngineInput.GetTouch(count - 1).Position : EngineInput.MousePosition;
    }
}
