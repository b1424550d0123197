using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Turns the mouse (and the touch, which the engine reports as the left button) into pointer events: enter and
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
            _buttons[i] ??= new PointerEventData(es) { PointerId = -1 - i, Button = (PointerButton)i };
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
