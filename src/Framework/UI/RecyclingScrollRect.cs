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

/// <summary>
/// The scroll view of long lists: a content rect moves inside a view rect under drag, wheel and
/// script control, and only the cells near the view exist, as children of the content showing the
/// items <see cref="itemTypeStart"/> to <see cref="itemTypeEnd"/> − 1; rows of cells are added at
/// one end and returned to a pool at the other as the content moves (the cell half is in the
/// partial files). The two variants fix the axis: <see cref="RecyclingHorizontalScrollRect"/> and
/// <see cref="RecyclingVerticalScrollRect"/>. Scrolling, inertia and the elastic return run in the
/// late-frame step on unscaled time; slow refills run as per-frame tasks on the bootstrap component
/// and end with the list. Main thread only; steady scrolling allocates nothing once the pool is warm.
/// </summary>
[LuaBind]
public abstract partial class RecyclingScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup, IRectSizeChangedHandler
{
    /// <summary>Behaviour at the content's edges.</summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>When a linked scrollbar shows.</summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>Where an item lies relative to the last screenful.</summary>
    internal enum INDEX_POS_ENUM
    {
        NONE = 0,
        TOP = 1,
        BOTTOM = 2,
    }

    /// <summary>Number of items; a negative count means the list has no end.</summary>
    [LuaIgnore]
    public int m_TotalCount;

    /// <summary>Items are filled from the far end.</summary>
    public bool reverseDirection;

    /// <summary>Multiplier of the rubber-band pull-back while dragging past an edge.</summary>
    public float rubberScale = 1f;

    /// <summary>Extra margin of the vertical recycling rule, in content units.</summary>
    public float IgnoreContentSize;

    /// <summary>Create cells one at a time over several frames, each playing its load clip.</summary>
    public bool delayLoadCell;

    /// <summary>Seconds (unscaled) between two staggered cell creations.</summary>
    public float delayLoadTime = 0.05f;

    /// <summary>Size of one cell along the axis, without spacing, for moves to a cell; 0 turns those moves off.</summary>
    public float cellItemSize;

    [LuaIgnore] public int itemTypeStart;
    [LuaIgnore] public int itemTypeEnd;
    [LuaIgnore] public int directionSign;

    private float threshold;
    private bool isRadioWidth;
    private float m_ContentSpacing = -1f;
    private GridLayoutGroup? m_GridLayout;
    private int m_ContentConstraintCount;
    private RectTransform? m_Content;
    private bool m_Horizontal = true;
    private bool m_Vertical = true;
    private MovementType m_MovementType = MovementType.Elastic;
    private float m_Elasticity = 0.1f;
    private bool m_Inertia = true;
    private float m_DecelerationRate = 0.135f;
    // NOTE: the desktop wheel reports notches (1 each), not pixels: at 1 a notch would move the list by one
    // unit, which no one sees. 60 units a notch is about a short row, as desktop lists scroll.
    private float m_ScrollSensitivity = DefaultScrollSensitivity;
    private RectTransform? m_Viewport;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    private ScrollbarVisibility m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing;
    private float m_VerticalScrollbarSpacing;
    private ScrollRectEvent m_OnValueChanged = new();
    private ScrollRectEvent2 m_OnCellChanged = new();
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    private Rect m_ContentBounds;
    private Rect m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds;
    private Rect m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    [NonCloned] private Scrollbar? _listenedHorizontal;
    [NonCloned] private Scrollbar? _listenedVertical;
    [NonCloned] private readonly Action<float> _onHorizontalBar;
    [NonCloned] private readonly Action<float> _onVerticalBar;
    private float _flexibleWidth = -1f;

    protected RecyclingScrollRect()
    {
        _onHorizontalBar = SetHorizontalNormalizedPosition;
        _onVerticalBar = SetVerticalNormalizedPosition;
    }

    /// <summary>Number of items; a negative count means the list has no end. Setting only stores (refill with the SetTotalCount calls).</summary>
    public int TotalCount { get => m_TotalCount; set => m_TotalCount = value; }

    /// <summary>The moving content; cells are its children.</summary>
    public RectTransform? content { get => m_Content; set => m_Content = value; }

    /// <summary>Horizontal movement allowed.</summary>
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }

    /// <summary>Vertical movement allowed.</summary>
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }

    /// <summary>Behaviour at the content's edges.</summary>
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Smooth time in seconds of the elastic return.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    /// <summary>Keep moving after a drag.</summary>
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    /// <summary>Units the list moves per wheel notch when no template or script sets <see cref="scrollSensitivity"/>.</summary>
    [LuaIgnore]
    public const float DefaultScrollSensitivity = 60f;

    /// <summary>Wheel delta multiplier: units the list moves per wheel notch (<see cref="DefaultScrollSensitivity"/> unless set).</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    /// <summary>The view; the list's own rect when none.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    /// <summary>Linked horizontal scrollbar.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar = value;
            if (IsActiveAndEnabled)
                ListenToScrollbars();
            SetDirtyCaching();
        }
    }

    /// <summary>Linked vertical scrollbar.</summary>
    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar = value;
            if (IsActiveAndEnabled)
                ListenToScrollbars();
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }

    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }

    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }

    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }

    /// <summary>Fired with the normalized position when the position or the bounds changed.</summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Fired with (item index, cell) to bind a cell, or with no cell to ask for a new one.</summary>
    public ScrollRectEvent2 onCellChanged { get => m_OnCellChanged; set => m_OnCellChanged = value ?? new ScrollRectEvent2(); }

    /// <summary>Scroll velocity, units per second.</summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>A primary-button drag is in progress.</summary>
    [LuaIgnore]
    public bool IsDragging => m_Dragging;

    /// <summary>Spacing between cells along the axis, found once from the content's layout.</summary>
    [LuaIgnore]
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f)
                return m_ContentSpacing;
            m_ContentSpacing = 0f;
            if (m_Content is null)
                return m_ContentSpacing;
            if (m_Content.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group)
                m_ContentSpacing = group.Spacing;
            m_GridLayout = m_Content.SceneObject.GetComponent<GridLayoutGroup>();
            if (m_GridLayout is not null)
                m_ContentSpacing = MathF.Abs(GetDimension(m_GridLayout.Spacing));
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row: the grid's constraint count, else 1; found once.</summary>
    [LuaIgnore]
    public int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount >= 1)
                return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (m_Content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
                m_ContentConstraintCount = Math.Max(1, grid.ConstraintCount);
            return m_ContentConstraintCount;
        }
    }

    /// <summary>The view: <see cref="viewport"/>, else the list's own rect.</summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)Transform;

    private bool hScrollingNeeded => m_ContentBounds.Width > m_ViewBounds.Width + 0.01f;

    private bool vScrollingNeeded => m_ContentBounds.Height > m_ViewBounds.Height + 0.01f;

    /// <summary>Normalized position (0-1 per axis), estimated from the item counts.</summary>
    [LuaIgnore]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [LuaIgnore]
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!TryGetAxisEstimate(0, out float total, out float origin))
                return 0.5f;
            float view = m_ViewBounds.Width;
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

    /// <summary>Size of an item along the axis with the spacing.</summary>
    protected abstract float GetSize(RectTransform item);

    /// <summary>The axis component of <paramref name="v"/>, signed so that positive is toward the list's end.</summary>
    protected abstract float GetDimension(Vector2 v);

    /// <summary>The content shift of <paramref name="s"/> along the axis.</summary>
    protected abstract Vector2 GetVector(float s);

    /// <summary>The recycling rule: adds and removes rows after the content moved; true when something changed.</summary>
    protected abstract bool UpdateItems(Rect viewBounds, Rect contentBounds);

    /// <summary>The base component is active and a content exists.</summary>
    public bool IsActive() => IsActiveAndEnabled && m_Content is not null && !m_Content.IsDestroyed;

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
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.Zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            m_PointerStartLocalCursor = local;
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
        Vector2 offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, m_ViewBounds.Width) * rubberScale;
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height) * rubberScale;
        }
        SetContentAnchoredPosition(position);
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
        Vector2 delta = data.ScrollDelta;
        delta.Y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = m_Content!.AnchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>The canvas update's passes: caches scrollbar data before layout, takes the bounds after it.</summary>
    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
            UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float minWidth => -1f;

    public float preferredWidth => -1f;

    public float flexibleWidth => _flexibleWidth;

    public float minHeight => -1f;

    public float preferredHeight => -1f;

    public float flexibleHeight => -1f;

    public int layoutPriority => -1;

    [LuaIgnore] public float MinWidth => minWidth;
    [LuaIgnore] public float PreferredWidth => preferredWidth;
    [LuaIgnore] public float FlexibleWidth => flexibleWidth;
    [LuaIgnore] public float MinHeight => minHeight;
    [LuaIgnore] public float PreferredHeight => preferredHeight;
    [LuaIgnore] public float FlexibleHeight => flexibleHeight;
    [LuaIgnore] public int LayoutPriority => layoutPriority;

    /// <summary>Layout: in an expand mode, fits the view beside the scrollbars that are needed.</summary>
    public void SetLayoutHorizontal()
    {
        if (!m_HSliderExpand && !m_VSliderExpand)
            return;
        RectTransform view = viewRect;
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        RebuildContentAndBounds();
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentAndBounds();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RebuildContentAndBounds();
        }
    }

    /// <summary>Layout: places the scrollbars of the expand modes and takes the view box.</summary>
    public void SetLayoutVertical()
    {
        if (m_VSliderExpand && m_HorizontalScrollbar is not null && m_HorizontalScrollbar.Transform is RectTransform h)
        {
            h.AnchorMin = new Vector2(0f, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(1f, h.AnchorMax.Y);
            h.AnchoredPosition = new Vector2(0f, h.AnchoredPosition.Y);
            h.SizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f, h.SizeDelta.Y);
        }
        if (m_HSliderExpand && m_VerticalScrollbar is not null && m_VerticalScrollbar.Transform is RectTransform v)
        {
            v.AnchorMin = new Vector2(v.AnchorMin.X, 0f);
            v.AnchorMax = new Vector2(v.AnchorMax.X, 1f);
            v.AnchoredPosition = new Vector2(v.AnchoredPosition.X, 0f);
            v.SizeDelta = new Vector2(v.SizeDelta.X, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    /// <summary>The list's own rect changed size.</summary>
    [LuaIgnore]
    public void OnRectTransformDimensionsChange() => SetDirty();

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        directionSign = DirectionSign;
    }

    /// <summary>1 for horizontal lists, −1 for vertical ones.</summary>
    protected abstract int DirectionSign { get; }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ListenToScrollbars();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        StopListeningToScrollbars();
        m_HasRebuiltLayout = false;
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Pending work of this list ends with it, wherever it is hosted.
        StopPendingTasks();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    /// <inheritdoc/>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var from = (RecyclingScrollRect)original;
        m_OnValueChanged = new ScrollRectEvent();
        from.m_OnValueChanged.CopyPersistentTo(m_OnValueChanged);
        m_OnCellChanged = new ScrollRectEvent2();
        from.m_OnCellChanged.CopyPersistentTo(m_OnCellChanged);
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
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A frame without time (a paused clock) moves nothing: every step below divides by or scales with dt.
        if (dt > 0f && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            Vector2 position = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (m_MovementType == MovementType.Elastic && o != 0f)
                {
                    p = Damping.SmoothDamp(p, p + o, ref v, m_Elasticity, float.PositiveInfinity, dt);
                }
                else if (m_Inertia)
                {
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0)
                {
                    position.X = p;
                    m_Velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    m_Velocity.Y = v;
                }
            }
            if (MathF.Abs(m_Velocity.X) > 1f || MathF.Abs(m_Velocity.Y) > 1f)
            {
                if (m_MovementType == MovementType.Clamped)
                    position += CalculateOffset(position - m_Content.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
        }
        if (dt > 0f && m_Dragging && m_Inertia)
        {
            Vector2 newVelocity = (m_Content.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Clamp(dt * 10f, 0f, 1f));
        }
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
        if (!m_Horizontal)
            position.X = current.X;
        if (!m_Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            m_Content.AnchoredPosition = position;
            UpdateBounds(true);
        }
    }

    /// <summary>
    /// The rubber band: how far content dragged <paramref name="overStretching"/> past an edge of a view
    /// <paramref name="viewSize"/> long is let go past it. A view without length has no band.
    /// </summary>
    internal static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
            return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to keep its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
            return offset;
        float minX = m_ContentBounds.XMin + delta.X, maxX = m_ContentBounds.XMax + delta.X;
        float minY = m_ContentBounds.YMin + delta.Y, maxY = m_ContentBounds.YMax + delta.Y;
        if (m_Horizontal)
        {
            if (minX > m_ViewBounds.XMin)
                offset.X = m_ViewBounds.XMin - minX;
            else if (maxX < m_ViewBounds.XMax)
                offset.X = m_ViewBounds.XMax - maxX;
        }
        if (m_Vertical)
        {
            if (maxY < m_ViewBounds.YMax)
                offset.Y = m_ViewBounds.YMax - maxY;
            else if (minY > m_ViewBounds.YMin)
                offset.Y = m_ViewBounds.YMin - minY;
        }
        return offset;
    }

    /// <summary>View and content boxes; with <paramref name="updateItems"/> the cells are recycled first.</summary>
    protected void UpdateBounds(bool updateItems = false)
    {
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
        if (m_Content is null)
            return;
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        float x0 = m_ContentBounds.XMin, y0 = m_ContentBounds.YMin, x1 = m_ContentBounds.XMax, y1 = m_ContentBounds.YMax;
        Vector2 pivot = m_Content.Pivot;
        float excessX = m_ViewBounds.Width - m_ContentBounds.Width;
        if (excessX > 0f)
        {
            x0 -= excessX * pivot.X;
            x1 += excessX * (1f - pivot.X);
        }
        float excessY = m_ViewBounds.Height - m_ContentBounds.Height;
        if (excessY > 0f)
        {
            y0 -= excessY * pivot.Y;
            y1 += excessY * (1f - pivot.Y);
        }
        m_ContentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The content's box in view space; all zero without content.</summary>
    private Rect GetBounds()
    {
        if (m_Content is null || m_Content.IsDestroyed)
            return default;
        return BoxInView(m_Content);
    }

    /// <summary>The box of child <paramref name="index"/> − <see cref="itemTypeStart"/> in view space; all zero when there is none.</summary>
    protected Rect GetBounds4Item(int index)
    {
        if (m_Content is null)
            return default;
        int position = index - itemTypeStart;
        if (position < 0 || position >= m_Content.ChildCount || m_Content.GetChild(position) is not RectTransform item)
            return default;
        return BoxInView(item);
    }

    private Rect BoxInView(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Matrix4x4 toView = viewRect.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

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
            origin = m_ContentBounds.YMax + element * itemTypeStart;
        }
        return true;
    }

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
        if (MathF.Abs(target - current) <= 0.01f)
            return;
        if (axis == 0)
        {
            local.X = target;
            m_Velocity.X = 0f;
        }
        else
        {
            local.Y = target;
            m_Velocity.Y = 0f;
        }
        m_Content.LocalPosition = local;
        UpdateBounds(true);
    }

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

    private void UpdateScrollbarVisibility()
    {
        if (m_VerticalScrollbar is not null && m_VerticalScrollbarVisibility != ScrollbarVisibility.Permanent
            && m_VerticalScrollbar.SceneObject.ActiveSelf != vScrollingNeeded)
            m_VerticalScrollbar.SceneObject.SetActive(vScrollingNeeded);
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent
            && m_HorizontalScrollbar.SceneObject.ActiveSelf != hScrollingNeeded)
            m_HorizontalScrollbar.SceneObject.SetActive(hScrollingNeeded);
    }

    private void UpdateCachedData()
    {
        Transform own = Transform;
        bool viewIsChild = ReferenceEquals(viewRect.Parent, own);
        bool hIsChild = m_HorizontalScrollbar is null || ReferenceEquals(m_HorizontalScrollbar.Transform.Parent, own);
        bool vIsChild = m_VerticalScrollbar is null || ReferenceEquals(m_VerticalScrollbar.Transform.Parent, own);
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbar is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbar is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbar?.Transform is RectTransform h ? h.Rect.Height : 0f;
        m_VSliderWidth = m_VerticalScrollbar?.Transform is RectTransform v ? v.Rect.Width : 0f;
    }

    private void RebuildContentAndBounds()
    {
        if (m_Content is not null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    private void SetDirtyCaching()
    {
        if (!IsActiveAndEnabled)
            return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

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
        _listenedHorizontal = null;
        _listenedVertical = null;
    }
}
