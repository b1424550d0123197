using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// A pointer's state as handlers see it: button, position and movement in screen pixels (origin bottom left),
/// wheel movement, what it pressed, drags and hovers, and the raycast hits of the press and of now.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that received pointer down (or that would take the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over (enter was sent to it).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object the last press went to, for click counting.</summary>
    public SceneObject? LastPress { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>Objects the pointer is over, outermost last.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Camera of the canvas hit now (null for overlay).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>Camera of the canvas the press hit (null for overlay).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    /// <summary>The object the current raycast hit, or null.</summary>
    public SceneObject? CurrentRaycastTarget => PointerCurrentRaycast.SceneObject;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
