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
        m_ContentBounds = ScrollPhysics.FitToView(m_ContentBounds, m_ViewBounds, m_Content.Pivot);
    }

    /// <summary>The content's box in view space; all zero without content.</summary>
    private Rect GetBounds()
    {
        if (m_Content is null || m_Content.IsDestroyed)
            return default;
        return ScrollPhysics.BoxInView(m_Content, viewRect);
    }

    /// <summary>The box of child <paramref name="index"/> − <see cref="itemTypeStart"/> in view space; all zero when there is none.</summary>
    protected Rect GetBounds4Item(int index)
    {
        if (m_Content is null)
            return default;
        int position = index - itemTypeStart;
        if (position < 0 || position >= m_Content.ChildCount || m_Content.GetChild(position) is not RectTransform item)
            return default;
        return ScrollPhysics.BoxInView(item, viewRect);
    }
}
