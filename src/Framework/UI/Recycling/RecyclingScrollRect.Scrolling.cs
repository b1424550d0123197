/*
 * Input handlers and the late-frame step work out a target position, and
 * SetContentAnchoredPosition applies it and recycles cells through UpdateBounds(true). While a
 * drag lasts, OnLateUpdate measures its velocity; afterwards it glides the content on with it.
 * Normalized positions take another path: TryGetAxisEstimate extrapolates the whole list from the
 * cells now shown, and SetNormalizedPosition writes LocalPosition from that estimate. The
 * arithmetic reads m_ViewBounds and m_ContentBounds, so UpdateBounds has to run first whenever
 * content or layout may have changed. Comparing with the last snapshot decides when scrollbars are
 * refreshed and onValueChanged is raised.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// The scrolling half: drag, wheel and the late-frame glide on the shared scroll physics, the normalized position
// estimated from the item counts, and the linked scrollbars.
public abstract partial class RecyclingScrollRect
{
    /// <summary>Normalized position (0-1 per axis), estimated from the item counts.</summary>
    [LuaIgnore]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, and the first may already recycle cells,
            // so the second works from fresh bounds and item indices.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [LuaIgnore]
    public float horizontalNormalizedPosition
    {
        get
        {
            // Without an estimate (no cells shown, or a zero or negative count) the middle is
            // reported.
            if (!TryGetAxisEstimate(0, out float total, out float origin))
                return 0.5f;
            float view = m_ViewBounds.Width;
            // Everything fits, so there is no range to divide by; the answer is only which side of
            // the list's start the view lies on.
            if (total <= view)
                return m_ViewBounds.XMin > origin ? 1f : 0f;
            return (m_ViewBounds.XMin - origin) / (total - view);
        }
        set => SetNormalizedPosition(value, 0);
    }

    [LuaIgnore]
    public float verticalNormalizedPosition
    {
        get
        {
            if (!TryGetAxisEstimate(1, out float total, out float origin))
                return 0.5f;
            float view = m_ViewBounds.Height;
            if (total <= view)
                return origin > m_ViewBounds.YMax ? 1f : 0f;
            // Y grows upward, so the origin is the list's top edge and the value runs from 0 at
            // the top to 1 at the bottom.
            return (origin - m_ViewBounds.YMax) / (total - view);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Scrollbar listener: sets the horizontal normalized position.</summary>
    [LuaIgnore]
    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    /// <summary>Scrollbar listener: sets the vertical normalized position.</summary>
    [LuaIgnore]
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>Pointer pressed: a primary-button press stops the glide.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_Velocity = Vector2.Zero;
    }

    /// <summary>Drag start: remembers where the pointer and the content were.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
            return;
        // Refreshes the boxes without recycling, so the content keeps its place while the start
        // point is taken.
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.Zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            m_PointerStartLocalCursor = local;
        // OnDrag adds the whole pointer travel to this start position instead of summing per-event
        // steps, so small errors don't build up.
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    /// <summary>Drag: moves the content with the pointer, with the rubber band past the edges.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        UpdateBounds();
        Vector2 position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        // The overshoot is measured for the wanted position, not the current one; DragPosition
        // needs it to apply the movement type and the rubber band.
        Vector2 offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        SetContentAnchoredPosition(ScrollPhysics.DragPosition(m_MovementType, position, offset, m_ViewBounds.Size, rubberScale));
    }

    /// <summary>Drag end.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_Dragging = false;
    }

    /// <summary>Wheel: scrolls along the enabled axis, a one-axis list taking the larger wheel component.</summary>
    public void OnScroll(PointerEventData data)
    {
        if (!IsActive())
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        Vector2 delta = ScrollPhysics.WheelDelta(data.ScrollDelta, m_Horizontal, m_Vertical);
        Vector2 position = m_Content!.AnchoredPosition + delta * m_ScrollSensitivity;
        // Only the clamped type is pulled back at once; for an elastic list the late-frame glide
        // sees the overshoot and brings it back.
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (m_Content is null || m_Content.IsDestroyed)
            return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        // Overshoot of the content where it stands. A nonzero value starts the glide even at zero
        // velocity, which is how an elastic list returns after a release.
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A frame without time (a paused clock) moves nothing: every step below divides by or scales with dt.
        if (dt > 0f && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            Vector2 position = ScrollPhysics.Glide(m_MovementType, m_Content.AnchoredPosition, offset, ref m_Velocity, m_Elasticity, m_Inertia, m_DecelerationRate, dt);
            if (m_MovementType == MovementType.Clamped)
                position += CalculateOffset(position - m_Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Must run before UpdatePrevData below, because the velocity comes from the distance to
        // m_PrevPosition.
        if (m_Dragging && m_Inertia)
            m_Velocity = ScrollPhysics.DragVelocity(m_Velocity, m_Content.AnchoredPosition, m_PrevPosition, dt);
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    /// <summary>Moves the content on the enabled axes; a real move recycles cells.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null)
            return;
        Vector2 current = m_Content.AnchoredPosition;
        // A disabled axis keeps its current coordinate, so callers may pass a full two-axis
        // position.
        if (!m_Horizontal)
            position.X = current.X;
        if (!m_Vertical)
            position.Y = current.Y;
        // Recycling is skipped when nothing moved, which spares the bounds and cell work on idle
        // calls.
        if (position != current)
        {
            m_Content.AnchoredPosition = position;
            UpdateBounds(true);
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to keep its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollPhysics.CalculateOffset(m_MovementType, m_Horizontal, m_Vertical, m_ViewBounds, m_ContentBounds, delta);

    /// <summary>
    /// Takes the average extent per shown item and extends it over the full count. With items 5 to
    /// 12 shown, a content 800 wide starting at -50 and 20 items, element is 100, total 2000 and
    /// origin -50 - 500 = -550, the place where item 0 would begin. Unequal cells make this an
    /// estimate that shifts as other cells come into view. An endless list has no total and gets
    /// false.
    /// </summary>
    private bool TryGetAxisEstimate(int axis, out float total, out float origin)
    {
        total = 0f;
        origin = 0f;
        int shown = itemTypeEnd - itemTypeStart;
        if (m_TotalCount <= 0 || shown <= 0)
            return false;
        UpdateBounds();
        if (axis == 0)
        {
            float element = m_ContentBounds.Width / shown;
            total = element * m_TotalCount;
            origin = m_ContentBounds.XMin - element * itemTypeStart;
        }
        else
        {
            float element = m_ContentBounds.Height / shown;
            total = element * m_TotalCount;
            // Item 0 lies above the shown cells, so the skipped items are added to the top edge
            // rather than subtracted.
            origin = m_ContentBounds.YMax + element * itemTypeStart;
        }
        return true;
    }

    /// <summary>
    /// Finds where the list's origin would lie for the value and shifts the content by the
    /// difference. With total 2000, a view 500 wide starting at 0, origin -550 and value 0.5, the
    /// origin belongs at -750, so the content moves by -200. The value isn't clamped here.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null)
            return;
        EnsureLayoutHasRebuilt();
        if (!TryGetAxisEstimate(axis, out float total, out float origin))
            return;
        Vector3 local = m_Content.LocalPosition;
        float current = axis == 0 ? local.X : local.Y;
        float target = axis == 0
            ? current + (m_ViewBounds.XMin - value * (total - m_ViewBounds.Width) - origin)
            : current - (origin - value * (total - m_ViewBounds.Height) - m_ViewBounds.YMax);
        // Ignores differences too small to see, so that no recycling pass is spent on them.
        if (MathF.Abs(target - current) <= 0.01f)
            return;
        if (axis == 0)
        {
            local.X = target;
            // Stops the glide on this axis only; otherwise leftover velocity would carry the
            // content off the requested position.
            m_Velocity.X = 0f;
        }
        else
        {
            local.Y = target;
            m_Velocity.Y = 0f;
        }
        m_Content.LocalPosition = local;
        // The jump may leave the shown cells far from the view, so they are recycled now.
        UpdateBounds(true);
    }

    /// <summary>
    /// Bounds are meaningless before the first layout pass, so one is forced if none has run since
    /// the list was enabled. The check for a running rebuild keeps a call made during layout from
    /// starting another inside it.
    /// </summary>
    private void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout)
            Canvas.ForceUpdateCanvases();
    }

    /// <summary>Remembers the position and the boxes of this report.</summary>
    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content is null ? Vector2.Zero : m_Content.AnchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    /// <summary>
    /// The handle's size is the visible share of the estimated list: a view of 500 over a content
    /// of 800 with 8 of 20 items shown gives 500 / 800 * 8 / 20 = 0.25. Overshoot shrinks it, and
    /// an endless or empty list gets a full handle. Values are set without notifying, or the bar's
    /// listener would feed them back into SetNormalizedPosition and stop the glide.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        float shown = itemTypeEnd - itemTypeStart;
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.Size = m_ContentBounds.Width > 0f && m_TotalCount >= 1
                ? Math.Clamp((m_ViewBounds.Width - MathF.Abs(offset.X)) / m_ContentBounds.Width * shown / m_TotalCount, 0f, 1f)
                : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.Size = m_ContentBounds.Height > 0f && m_TotalCount >= 1
                ? Math.Clamp((m_ViewBounds.Height - MathF.Abs(offset.Y)) / m_ContentBounds.Height * shown / m_TotalCount, 0f, 1f)
                : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Compares the linked bars with those last subscribed to, so repeated calls add no second
    /// listener and a replaced bar loses its old one.
    /// </summary>
    private void ListenToScrollbars()
    {
        if (!ReferenceEquals(_listenedHorizontal, m_HorizontalScrollbar))
        {
            _listenedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
            m_HorizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalBar);
            _listenedHorizontal = m_HorizontalScrollbar;
        }
        if (!ReferenceEquals(_listenedVertical, m_VerticalScrollbar))
        {
            _listenedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
            m_VerticalScrollbar?.OnValueChanged.AddListener(_onVerticalBar);
            _listenedVertical = m_VerticalScrollbar;
        }
    }

    private void StopListeningToScrollbars()
    {
        _listenedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
        _listenedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
        // Forgetting the bars matters: ListenToScrollbars would otherwise take them as still
        // subscribed and add no listener on the next enable.
        _listenedHorizontal = null;
        _listenedVertical = null;
    }
}
