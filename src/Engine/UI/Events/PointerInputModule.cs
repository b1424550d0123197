using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Turns the mouse and the touches into pointer events. The mouse's left button is finger 0 (pointer id 0;
/// the right and middle buttons are -2 and -3); every other finger is its own pointer with its finger id, so
/// several fingers press, drag and release independently. For each pointer: enter and
/// exit as the pointer moves, down on the nearest handler above the hit, up and click (when released over the
/// object that took the press), initialize-potential-drag at the press, begin drag once the pointer moved past the
/// event system's threshold, drag, end drag and drop at release, and scroll. Put it beside the event system.
/// Driven by <see cref="Gorsel.Engine.Input.Input"/>, so both the window and scripted input work.
/// </summary>
public sealed class PointerInputModule : Component
{
    private const float DoubleClickTime = 0.3f;
    [NonCloned]
    private readonly PointerEventData[] _buttons = new PointerEventData[3];
    [NonCloned]
    private readonly List<RaycastResult> _hits = new();
    [NonCloned]
    private Vector2 _lastPosition;
    [NonCloned]
    private bool _hasLastPosition;
    [NonCloned]
    private readonly List<PointerEventData> _touchPointers = new(10);
    [NonCloned]
    private readonly Stack<PointerEventData> _freeTouchPointers = new();

    /// <summary>True when the last raycast found a UI object under the pointer.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The left button's pointer data (the touch's), for tests and diagnostics.</summary>
    public PointerEventData? LeftPointer => _buttons[0];

    /// <summary>Runs one frame of pointer processing (the event system calls it).</summary>
    public void Process()
    {
        var es = GetComponent<EventSystem>();
        if (es == null)
            return;
        for (int i = 0; i < 3; i++)
            _buttons[i] ??= new PointerEventData(es) { PointerId = i == 0 ? 0 : -1 - i, Button = (PointerButton)i };
        var pos = Input.Input.MousePosition;
        var delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        var left = _buttons[0];
        left.Reset();
        left.Position = pos;
        left.Delta = delta;
        left.ScrollDelta = Input.Input.MouseScrollDelta;
        es.RaycastAll(left, _hits);
        var hit = FirstValid();
        left.PointerCurrentRaycast = hit;
        IsPointerOverUI = hit.IsValid;
        _hits.Clear();
        for (int i = 1; i < 3; i++)
        {
            var b = _buttons[i];
            b.Reset();
            b.Position = pos;
            b.Delta = delta;
            b.ScrollDelta = Vector2.Zero;
            b.PointerCurrentRaycast = hit;
        }

        ProcessPress(es, left, Input.Input.GetMouseButtonDown(0), Input.Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(es, left);
        for (int i = 1; i < 3; i++)
        {
            ProcessPress(es, _buttons[i], Input.Input.GetMouseButtonDown(i), Input.Input.GetMouseButtonUp(i));
            ProcessDrag(es, _buttons[i]);
        }
        if (left.IsScrolling())
            ExecuteEvents.ExecuteHierarchy(hit.SceneObject, left, ExecuteEvents.ScrollHandler);
        ProcessTouches(es);
    }

    /// <summary>True when the pointer of <paramref name="pointerId"/> (0 the mouse, else a finger id) was over a UI object at its last raycast.</summary>
    public bool IsOverUI(int pointerId)
    {
        if (pointerId == 0)
            return IsPointerOverUI;
        PointerEventData? data = FindTouchPointer(pointerId);
        return data != null && data.PointerCurrentRaycast.IsValid;
    }

    /// <summary>The pointer data of a finger that is down (id from 1), or null.</summary>
    public PointerEventData? GetTouchPointer(int fingerId) => FindTouchPointer(fingerId);

    // Fingers other than the mouse: each press opens the finger's pointer, each release closes it. A finger
    // the platform took away (cancelled) is released where it stands.
    private void ProcessTouches(EventSystem es)
    {
        int count = Input.Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Input.Touch touch = Input.Input.GetTouch(i);
            if (touch.FingerId == 0)
                continue;
            bool began = touch.Phase == Input.TouchPhase.Began;
            bool ended = touch.Phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
            PointerEventData? data = FindTouchPointer(touch.FingerId);
            if (data == null)
            {
                if (!began && !ended)
                    began = true; // a finger first seen moving (its press was missed) starts here
                else if (!began)
                    continue;
                data = OpenTouchPointer(es, touch.FingerId);
            }
            data.Reset();
            data.Position = touch.Position;
            data.Delta = began ? Vector2.Zero : touch.DeltaPosition;
            data.ScrollDelta = Vector2.Zero;
            es.RaycastAll(data, _hits);
            data.PointerCurrentRaycast = FirstValid();
            _hits.Clear();
            ProcessPress(es, data, began, ended);
            if (ended)
            {
                HandleEnterAndExit(data, null);
                _touchPointers.Remove(data);
                _freeTouchPointers.Push(data);
                continue;
            }
            ProcessMove(data);
            ProcessDrag(es, data);
        }
    }

    private PointerEventData? FindTouchPointer(int fingerId)
    {
        for (int i = 0; i < _touchPointers.Count; i++)
        {
            if (_touchPointers[i].PointerId == fingerId)
                return _touchPointers[i];
        }
        return null;
    }

    private PointerEventData OpenTouchPointer(EventSystem es, int fingerId)
    {
        PointerEventData data = _freeTouchPointers.Count > 0 && _freeTouchPointers.Peek().EventSystem == es
            ? _freeTouchPointers.Pop()
            : new PointerEventData(es) { Button = PointerButton.Left };
        data.PointerId = fingerId;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.PointerEnter = null;
        data.LastPress = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.ClickCount = 0;
        data.Hovered.Clear();
        _touchPointers.Add(data);
        return data;
    }

    private RaycastResult FirstValid()
    {
        for (int i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].IsValid)
                return _hits[i];
        }
        return default;
    }

    private static void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (selectHandler != es.CurrentSelectedObject)
                es.SetSelectedGameObject(null, data);
            var pressTarget = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.UnscaledTime;
            if (pressTarget != null && pressTarget == data.LastPress && now - data.ClickTime < DoubleClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = pressTarget;
            data.LastPress = pressTarget;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private static void ProcessMove(PointerEventData data) => HandleEnterAndExit(data, data.PointerCurrentRaycast.SceneObject);

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving())
            return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= es.PixelDragThreshold * es.PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered (ancestors shared by both get neither).</summary>
    private static void HandleEnterAndExit(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target && target != null)
            return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null && (common == null || t != common.Transform); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        for (Transform? t = target!.Transform; t != null && (common == null || t != common.Transform); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
            return null;
        for (Transform? t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform == t || b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }
}
