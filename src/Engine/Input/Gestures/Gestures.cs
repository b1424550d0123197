/*
 * Turns each frame's touches into gesture events. The first subscription creates a hidden driver,
 * whose OnUpdate calls Update. Update matches touches to remembered fingers by id, lets Begin and
 * Follow raise the single-finger events, measures a pair in TwoFingers, and last lets End close
 * the fingers that lifted. These steps share the finger array with its count, the pair's previous
 * distance and angle, and one Gesture record that Fill rewrites before handlers run. Reset forgets
 * handlers and fingers and restores the default settings.
 */
using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.Input.Gestures;

/// <summary>
/// The touch-gesture recogniser: turns the frame's touches (<see cref="Input.GetTouch"/>; the mouse is finger 0)
/// into screen-wide gestures. Per finger: touch start, touch up, simple tap (lifted without moving past
/// <see cref="SwipeThreshold"/> and without a long tap or a second finger), long tap start (held still for
/// <see cref="LongTapTime"/>), then, once it moved past the threshold alone, drag start, drag and drag end when it
/// began on a 3D object with a collider (seen through the main camera), otherwise swipe start, swipe and swipe
/// end (<see cref="AlwaysSendSwipe"/> reports swipes for drags too). With two fingers: pinch in (together) and
/// pinch out (apart) with the change of their distance, and twist with the turn of the line between them.
/// Handlers run synchronously in subscription order from the frame loop; they get one reused
/// <see cref="Gesture"/> record. Main thread; steady frames allocate nothing.
/// </summary>
public static class Gestures
{
    static Gestures()
    {
        ResetRegistry.Register("Gestures.Reset", Reset, ResetOrder.Engine);
    }

    private const int MaxFingers = 10;
    private const float DefaultLongTapTime = 0.5f;
    private const float DefaultSwipeThreshold = 10f;

    /// <summary>
    /// Slots 0 to s_count - 1 are the fingers down, without gaps. Removal moves the last finger
    /// into the freed slot, so an index is good only within a frame; across frames a finger is
    /// known by its Id.
    /// </summary>
    private static readonly GestureFinger[] s_fingers = new GestureFinger[MaxFingers];
    private static readonly Gesture s_gesture = new();
    private static readonly List<RaycastResult> s_uiHits = new();
    private static int s_count;
    /// <summary>
    /// Negative means there is no earlier measurement of the pair, and s_lastAngle then means
    /// nothing.
    /// </summary>
    private static float s_lastDistance = -1f;
    private static float s_lastAngle;
    private static PointerEventData? s_probe;
    private static GestureDriver? s_driver;

    private static Action<Gesture>? s_touchStart, s_touchUp, s_simpleTap, s_longTapStart, s_dragStart, s_drag, s_dragEnd,
        s_swipeStart, s_swipe, s_swipeEnd, s_pinchIn, s_pinchOut, s_twist;

    /// <summary>Whether the recogniser reads input at all (the global switch); fingers down when it is switched off are forgotten.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Seconds a finger is held still before a long tap starts (0.5 by default).</summary>
    public static float LongTapTime { get; set; } = DefaultLongTapTime;

    /// <summary>Pixels a finger moves before it swipes or drags (10 by default).</summary>
    public static float SwipeThreshold { get; set; } = DefaultSwipeThreshold;

    /// <summary>Also report swipes for fingers that drag an object.</summary>
    public static bool AlwaysSendSwipe { get; set; }

    /// <summary>Fingers down now, as far as the recogniser knows.</summary>
    public static int FingerCount => s_count;

    /// <summary>
    /// Subscribing goes through Add, which makes sure a driver exists; unsubscribing leaves the
    /// driver running.
    /// </summary>
    public static event Action<Gesture>? TouchStart { add => Add(ref s_touchStart, value); remove => s_touchStart -= value; }
    public static event Action<Gesture>? TouchUp { add => Add(ref s_touchUp, value); remove => s_touchUp -= value; }
    public static event Action<Gesture>? SimpleTap { add => Add(ref s_simpleTap, value); remove => s_simpleTap -= value; }
    public static event Action<Gesture>? LongTapStart { add => Add(ref s_longTapStart, value); remove => s_longTapStart -= value; }
    public static event Action<Gesture>? DragStart { add => Add(ref s_dragStart, value); remove => s_dragStart -= value; }
    public static event Action<Gesture>? Drag { add => Add(ref s_drag, value); remove => s_drag -= value; }
    public static event Action<Gesture>? DragEnd { add => Add(ref s_dragEnd, value); remove => s_dragEnd -= value; }
    public static event Action<Gesture>? SwipeStart { add => Add(ref s_swipeStart, value); remove => s_swipeStart -= value; }
    public static event Action<Gesture>? Swipe { add => Add(ref s_swipe, value); remove => s_swipe -= value; }
    public static event Action<Gesture>? SwipeEnd { add => Add(ref s_swipeEnd, value); remove => s_swipeEnd -= value; }
    public static event Action<Gesture>? PinchIn { add => Add(ref s_pinchIn, value); remove => s_pinchIn -= value; }
    public static event Action<Gesture>? PinchOut { add => Add(ref s_pinchOut, value); remove => s_pinchOut -= value; }
    public static event Action<Gesture>? Twist { add => Add(ref s_twist, value); remove => s_twist -= value; }

    /// <summary>One frame of recognition (the driver calls it; tests may too).</summary>
    internal static void Update()
    {
        // Switching off raises no end events. A finger still down when recognition is switched on
        // again begins as a new touch at its position then.
        if (!Enabled)
        {
            s_count = 0;
            s_lastDistance = -1f;
            return;
        }
        float now = Time.RealtimeSinceStartup;
        for (int i = 0; i < s_count; i++)
            s_fingers[i].Seen = false;
        int touches = Input.TouchCount;
        for (int t = 0; t < touches; t++)
        {
            Touch touch = Input.GetTouch(t);
            int at = Find(touch.FingerId);
            if (at < 0)
            {
                // A touch first seen as it ends has nothing to finish. One that finds all slots
                // taken is tried again each frame, and begins late if a slot frees while it is
                // still down.
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled || s_count == MaxFingers)
                    continue;
                at = Begin(touch, now);
            }
            ref GestureFinger f = ref s_fingers[at];
            f.Seen = true;
            // The delta needs the old position, so it is taken before Position is overwritten. In
            // a touch's first frame it is zero, because Begin has just set Position to the same
            // point.
            f.Delta = touch.Position - f.Position;
            f.Position = touch.Position;
            // The final position still reaches the end events, but a move in the lifting frame
            // starts no drag, swipe or long tap.
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            Follow(ref f, now);
        }
        // Runs after the loop so both positions are from this frame, and before removal so a
        // finger lifting now still counts in its last frame.
        TwoFingers(now);
        // Fingers lifted this frame, or no longer reported at all, end here.
        for (int i = 0; i < s_count; i++)
        {
            bool lifted = !s_fingers[i].Seen || IsEnding(s_fingers[i].Id, touches);
            if (!lifted)
                continue;
            // The finger is still counted during its end events, so TouchCount includes it.
            End(i, now);
            // The last finger fills the gap and i steps back to examine it too. With three fingers
            // and slot 0 lifting, slot 2 moves to 0, the count becomes 2 and slot 0 is checked
            // again. Clearing the old slot releases its object references.
            s_fingers[i] = s_fingers[s_count - 1];
            s_fingers[s_count - 1] = default;
            s_count--;
            i--;
        }
    }

    private static bool IsEnding(int id, int touches)
    {
        for (int t = 0; t < touches; t++)
        {
            Touch touch = Input.GetTouch(t);
            if (touch.FingerId == id)
                return touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        // A finger that is no longer reported counts as lifted.
        return true;
    }

    private static int Begin(Touch touch, float now)
    {
        // The count goes up first, so s_count > 1 below means another finger was already down.
        int at = s_count++;
        ref GestureFinger f = ref s_fingers[at];
        f = new GestureFinger { Id = touch.FingerId, Start = touch.Position, Position = touch.Position, StartTime = now, WasMulti = s_count > 1 };
        // A second finger rules out tap and long tap for all fingers now down, including those
        // that came earlier.
        if (s_count > 1)
        {
            for (int i = 0; i < s_count; i++)
                s_fingers[i].WasMulti = true;
        }
        // Picking comes before the event so TouchStart handlers already see the objects under the
        // finger.
        Pick(ref f);
        Raise(s_touchStart, GestureType.TouchStart, ref f, now);
        return at;
    }

    private static void Follow(ref GestureFinger f, float now)
    {
        // The distance must exceed the threshold: at the default, exactly 10 pixels is still a
        // tap. Moved never goes back, so returning to the start does not make it a tap again.
        if (!f.Moved && Vector2.Distance(f.Position, f.Start) > SwipeThreshold)
        {
            f.Moved = true;
            // Drag or swipe is chosen once, at this crossing. A finger that crosses while others
            // are down gets neither, and later ends with touch up alone.
            if (s_count == 1)
            {
                f.Dragging = f.Picked != null && !f.Picked.IsDestroyed;
                f.Swiping = !f.Dragging || AlwaysSendSwipe;
                if (f.Dragging)
                    Raise(s_dragStart, GestureType.DragStart, ref f, now);
                if (f.Swiping)
                    Raise(s_swipeStart, GestureType.SwipeStart, ref f, now);
            }
        }
        // Reports pause while another finger is down and resume once this one is alone. The
        // crossing frame can raise both the start and the first Drag or Swipe.
        if (f.Moved && f.Delta != Vector2.Zero && s_count == 1)
        {
            if (f.Dragging)
                Raise(s_drag, GestureType.Drag, ref f, now);
            if (f.Swiping)
                Raise(s_swipe, GestureType.Swipe, ref f, now);
        }
        if (!f.Moved && !f.LongTapped && !f.WasMulti && now - f.StartTime > LongTapTime)
        {
            f.LongTapped = true;
            Raise(s_longTapStart, GestureType.LongTapStart, ref f, now);
        }
    }

    /// <summary>
    /// Raises the closing events with touch up last. A drag or swipe that started gets its end
    /// event even if other fingers are down by now.
    /// </summary>
    private static void End(int index, float now)
    {
        ref GestureFinger f = ref s_fingers[index];
        if (f.Dragging)
            Raise(s_dragEnd, GestureType.DragEnd, ref f, now);
        if (f.Swiping)
            Raise(s_swipeEnd, GestureType.SwipeEnd, ref f, now);
        if (!f.Moved && !f.LongTapped && !f.WasMulti)
            Raise(s_simpleTap, GestureType.SimpleTap, ref f, now);
        Raise(s_touchUp, GestureType.TouchUp, ref f, now);
        // The count still includes this finger, so 2 means the pair breaks up here. Otherwise a
        // new second finger in the next frame would be compared with the old pair's distance and
        // angle.
        if (s_count <= 2)
            s_lastDistance = -1f;
    }

    private static void TwoFingers(float now)
    {
        if (s_count != 2 || !s_fingers[0].Seen || !s_fingers[1].Seen)
        {
            s_lastDistance = -1f;
            return;
        }
        ref GestureFinger a = ref s_fingers[0];
        ref GestureFinger b = ref s_fingers[1];
        Vector2 line = b.Position - a.Position;
        float distance = line.Length();
        float angle = MathF.Atan2(line.Y, line.X) * (180f / MathF.PI);
        // The first frame of a pair only stores its distance and angle; changes are reported from
        // the second on.
        if (s_lastDistance >= 0f)
        {
            float change = distance - s_lastDistance;
            float turn = angle - s_lastAngle;
            // Wraps the turn into -180 up to but not including 180, as Atan2 jumps at the half
            // turn. From 179 to -179 degrees the difference is -358; the floor gives -1, so 360 is
            // added and the turn is 2.
            turn -= MathF.Floor((turn + 180f) / 360f) * 360f;
            if (change != 0f)
            {
                // Fill zeroes the two-finger values and sets finger a's position, so DeltaPinch
                // and FillTwo must come after it.
                Fill(change > 0f ? GestureType.PinchOut : GestureType.PinchIn, ref a, now);
                s_gesture.DeltaPinch = MathF.Abs(change);
                FillTwo(ref a, ref b, distance, turn);
                Invoke(change > 0f ? s_pinchOut : s_pinchIn);
            }
            if (turn != 0f)
            {
                // Filled afresh, so a twist reports a DeltaPinch of 0 even when a pinch was raised
                // just before.
                Fill(GestureType.Twist, ref a, now);
                FillTwo(ref a, ref b, distance, turn);
                Invoke(s_twist);
            }
        }
        s_lastDistance = distance;
        s_lastAngle = angle;
    }

    /// <summary>
    /// Replaces position and movement with the averages of both fingers; start, times and swipe
    /// values stay those of finger a.
    /// </summary>
    private static void FillTwo(ref GestureFinger a, ref GestureFinger b, float distance, float turn)
    {
        s_gesture.Position = (a.Position + b.Position) * 0.5f;
        s_gesture.DeltaPosition = (a.Delta + b.Delta) * 0.5f;
        s_gesture.TwoFingerDistance = distance;
        s_gesture.TwistAngle = turn;
    }

    private static void Raise(Action<Gesture>? handlers, GestureType type, ref GestureFinger f, float now)
    {
        if (handlers == null)
            return;
        Fill(type, ref f, now);
        handlers(s_gesture);
    }

    private static void Invoke(Action<Gesture>? handlers) => handlers?.Invoke(s_gesture);

    /// <summary>
    /// Writes every property of the shared record, so nothing from the previous event shows
    /// through.
    /// </summary>
    private static void Fill(GestureType type, ref GestureFinger f, float now)
    {
        Gesture g = s_gesture;
        g.Type = type;
        g.FingerIndex = f.Id;
        g.TouchCount = s_count;
        g.Position = f.Position;
        g.StartPosition = f.Start;
        g.DeltaPosition = f.Delta;
        g.ActionTime = now - f.StartTime;
        g.DeltaTime = Time.UnscaledDeltaTime;
        Vector2 v = f.Position - f.Start;
        g.SwipeVector = v;
        g.SwipeLength = v.Length();
        // The longer axis decides, and a tie goes to the horizontal: (5, 5) is Right, (-3, 8) is
        // Up.
        g.Swipe = v == Vector2.Zero ? SwipeDirection.None
            : MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (v.X > 0f ? SwipeDirection.Right : SwipeDirection.Left)
            : (v.Y > 0f ? SwipeDirection.Up : SwipeDirection.Down);
        g.DeltaPinch = 0f;
        g.TwistAngle = 0f;
        g.TwoFingerDistance = 0f;
        // An object destroyed during the touch is reported as none; for the UI object this also
        // turns IsOverGui false.
        g.PickedObject = f.Picked != null && !f.Picked.IsDestroyed ? f.Picked : null;
        g.PickedCamera = f.PickedCamera;
        g.PickedUIElement = f.PickedUI != null && !f.PickedUI.IsDestroyed ? f.PickedUI : null;
        g.IsOverGui = g.PickedUIElement != null;
    }

    /// <summary>
    /// Looks up the 3D object and the UI object independently, so a touch can have both. It runs
    /// once per touch, at its start point.
    /// </summary>
    private static void Pick(ref GestureFinger f)
    {
        Camera? camera = Camera.Main;
        if (camera != null && camera.PixelRect.Contains(f.Start)
            && Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector3(f.Start, 0f)), out var hit, camera.FarClipPlane, camera.CullingMask))
        {
            f.Picked = hit.Collider.SceneObject;
            f.PickedCamera = camera;
        }
        EventSystem? es = EventSystem.Current;
        if (es == null)
            return;
        // The probe belongs to one event system, so it is reused only while that one stays
        // current.
        if (s_probe == null || s_probe.EventSystem != es)
            s_probe = new PointerEventData(es);
        s_probe.Position = f.Start;
        es.RaycastAll(s_probe, s_uiHits);
        for (int i = 0; i < s_uiHits.Count; i++)
        {
            // 3D hits through a physics raycaster are not the UI.
            if (s_uiHits[i].IsValid && s_uiHits[i].Module is not PhysicsRaycaster)
            {
                f.PickedUI = s_uiHits[i].SceneObject;
                break;
            }
        }
        // The list is kept for reuse, but emptied so it holds no scene objects between touches.
        s_uiHits.Clear();
    }

    private static int Find(int id)
    {
        for (int i = 0; i < s_count; i++)
        {
            if (s_fingers[i].Id == id)
                return i;
        }
        return -1;
    }

    private static void Add(ref Action<Gesture>? handlers, Action<Gesture>? value)
    {
        handlers += value;
        // Also replaces a driver that has since been destroyed.
        if (s_driver == null || s_driver.IsDestroyed)
            s_driver = GestureDriver.Create();
    }

    internal static void DriverDestroyed(GestureDriver driver)
    {
        // The comparison keeps the late end of an old driver from clearing a newer one.
        if (s_driver == driver)
            s_driver = null;
    }

    internal static void Reset()
    {
        s_touchStart = s_touchUp = s_simpleTap = s_longTapStart = s_dragStart = s_drag = s_dragEnd = null;
        s_swipeStart = s_swipe = s_swipeEnd = s_pinchIn = s_pinchOut = s_twist = null;
        // Drops the fingers without end events and releases the objects they had picked.
        Array.Clear(s_fingers);
        s_count = 0;
        s_lastDistance = -1f;
        s_probe = null;
        // With no driver remembered, the next subscription creates one.
        s_driver = null;
        s_uiHits.Clear();
        Enabled = true;
        LongTapTime = DefaultLongTapTime;
        SwipeThreshold = DefaultSwipeThreshold;
        AlwaysSendSwipe = false;
    }
}
