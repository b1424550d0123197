using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// An invisible raycast target that hands the drags it receives to the scroll and paging components
/// of its own object and its ancestors (recycling lists, scroll views, page snappers; swipe pagers
/// once the game has them), so an overlay still scrolls what lies under it. With
/// <see cref="singleDirection"/> each drag is locked to the axis of its first movement (a tie goes to
/// vertical). Targets are found once, when the component starts. Main thread only.
/// </summary>
public sealed class UIEmptyMultiRaycast : MaskableGraphic, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Forward to swipe pagers among the ancestors (none exist in this client yet).</summary>
    public bool throughToDragPage;
    /// <summary>Forward to recycling scroll lists among the ancestors.</summary>
    public bool throughToScrollLoop;
    /// <summary>Forward to toolkit scroll views among the ancestors.</summary>
    public bool throuthToScrollRect;
    /// <summary>Forward to page snappers among the ancestors.</summary>
    public bool throuthToScrollCorrector;
    /// <summary>Lock each drag to its first axis.</summary>
    public bool singleDirection = true;

    private Vector2 startPos;
    private int direction;
    [NonCloned] private readonly List<RecyclingScrollRect> scrollLoop = new();
    [NonCloned] private readonly List<ScrollRect> scrollRect = new();
    [NonCloned] private readonly List<ScrollRectCorrector> scrollCorrector = new();

    /// <summary>Axis of the current drag: 0 not yet known, 1 vertical, 2 horizontal.</summary>
    public int Direction => direction;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        if (throughToScrollLoop)
            Collect(scrollLoop);
        if (throuthToScrollRect)
            Collect(scrollRect);
        if (throuthToScrollCorrector)
            Collect(scrollCorrector);
    }

    /// <summary>Drag start: passed on unchanged to every target.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        startPos = eventData.Position;
        direction = 0;
        for (int i = 0; i < scrollLoop.Count; i++)
            scrollLoop[i].OnBeginDrag(eventData);
        for (int i = 0; i < scrollRect.Count; i++)
            scrollRect[i].OnBeginDrag(eventData);
        for (int i = 0; i < scrollCorrector.Count; i++)
            scrollCorrector[i].OnBeginDrag(eventData);
    }

    /// <summary>Drag: passed on (locked to its axis) to the lists and scroll views; page snappers take no drags.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (singleDirection)
            LockAxis(eventData);
        for (int i = 0; i < scrollLoop.Count; i++)
            scrollLoop[i].OnDrag(eventData);
        for (int i = 0; i < scrollRect.Count; i++)
            scrollRect[i].OnDrag(eventData);
    }

    /// <summary>Drag end: passed on (locked to its axis) to every target.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (singleDirection)
            LockAxis(eventData);
        for (int i = 0; i < scrollLoop.Count; i++)
            scrollLoop[i].OnEndDrag(eventData);
        for (int i = 0; i < scrollRect.Count; i++)
            scrollRect[i].OnEndDrag(eventData);
        for (int i = 0; i < scrollCorrector.Count; i++)
            scrollCorrector[i].OnEndDrag(eventData);
    }

    /// <summary>Keeps the pointer on the drag's first axis: the other coordinate stays at its start value.</summary>
    internal PointerEventData LockAxis(PointerEventData eventData)
    {
        if (direction == 0)
            direction = MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y) ? 2 : 1;
        Vector2 p = eventData.Position;
        eventData.Position = direction == 1 ? new Vector2(startPos.X, p.Y) : new Vector2(p.X, startPos.Y);
        return eventData;
    }

    private void Collect<T>(List<T> into)
    {
        into.Clear();
        var found = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            t.SceneObject.GetComponents(found);
            into.AddRange(found);
            found.Clear();
        }
    }
}
