/*
 * Moves a content rectangle inside a view in response to drags, the wheel, scrollbars and code,
 * and glides it on after a release. Input handlers write the content's position at once, while the
 * late update does the time-based part: glide or spring back, measuring the drag velocity, then
 * syncing the bars and raising the event. The arithmetic is in ScrollPhysics; this class holds the
 * state it works on. Both boxes are cached in the view's local space, so UpdateBounds has to run
 * after a change and before anything reads them.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A scroll view: dragging or the wheel moves its <see cref="Content"/> inside its viewport along the enabled axes.
/// Past the edges content is held (clamped), stretched with resistance and sprung back (elastic), or left free.
/// After a drag it glides on with its velocity while <see cref="Inertia"/> is on, slowing by
/// <see cref="DecelerationRate"/> per second. <see cref="NormalizedPosition"/> is 0-1 on each axis (0 left/bottom);
/// <see cref="OnValueChanged"/> reports it whenever the content moved. Runs in late update on unscaled time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in the view's local space, paired with the content's anchored position when the
    /// drag began. Each drag event is worked out from these two, not from the previous event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// The state at the last reported change, compared in late update to detect movement or
    /// resizing. _prevPosition also serves as the start point for measuring the drag velocity.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _dragging;
    /// <summary>
    /// False until the first late update with content, which fills the bars and the snapshot
    /// without raising the event.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// Kept in fields because RemoveListener must be given the same delegate that was added.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;
    /// <summary>
    /// The bar this instance is listening to. A clone that inherited it would take itself for
    /// hooked, and HookScrollbars would skip adding its own listener.
    /// </summary>
    [NonCloned]
    private Scrollbar? _hookedHorizontal;
    [NonCloned]
    private Scrollbar? _hookedVertical;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// These switches limit dragging, the wheel and the glide. Setting a normalized position
    /// ignores them, and so does a scrollbar, which goes the same way.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Content velocity in units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            // Reading re-measures first, so the result is current even between frames.
            UpdateBounds();
            if (_contentBounds.Width <= _viewBounds.Width || MathF.Abs(_contentBounds.Width - _viewBounds.Width) < 0.001f)
                return _viewBounds.XMin > _contentBounds.XMin ? 1f : 0f;
            // With a view from 0 to 100 and content 300 wide starting at -50, this gives 50 / 200
            // = 0.25. It is not clamped: content pulled 20 past the left edge reads -0.1.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || MathF.Abs(_contentBounds.Height - _viewBounds.Height) < 0.001f)
                return _viewBounds.YMin > _contentBounds.YMin ? 1f : 0f;
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide: the velocity becomes zero.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Catches gliding content on the press itself, before a drag has begun.
        if (eventData.Button == PointerButton.Left)
            Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        // From the press, not from where the drag threshold was passed, so the content keeps under the finger.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStart))
            return;
        _contentStart = Content.AnchoredPosition;
        // Set only once the start points are valid; OnDrag ignores events until then.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The cached box belongs to the content's present position, so the offset is asked for the
        // move from there, not from the drag's start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Elastic example: content at the left edge of a 200 wide view, at position 0, is dragged
        // 50 right. The offset is -50, the band gives back about 24.2, and the content lands at
        // 24.2.
        SetContentAnchoredPosition(ScrollPhysics.DragPosition(MovementType, position, offset, _viewBounds.Size));
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as last measured; the glide starts from it.
        if (eventData.Button == PointerButton.Left)
            _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        var delta = ScrollPhysics.WheelDelta(eventData.ScrollDelta, Horizontal, Vertical);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped content is corrected here. Elastic content may overshoot, and the next late
        // update springs it back.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
        // Stops the bars from moving a disabled view; the next late update hooks them again.
        HookScrollbars(null, null);
    }

    /// <inheritdoc/>
    protected internal override void OnLateUpdate()
    {
        // Checked each frame, so a bar assigned at run time is picked up without its property
        // needing a setter.
        HookScrollbars(HorizontalScrollbar, VerticalScrollbar);
        if (Content == null)
            return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        // A zero move asks how far the content is outside right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            var position = ScrollPhysics.Glide(MovementType, Content.AnchoredPosition, offset, ref velocity, Elasticity, Inertia, DecelerationRate, dt);
            Velocity = velocity;
            // The glide knows nothing of edges in this mode, so its result is pulled back inside
            // before it is applied.
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Must come before the snapshot below is renewed, or the distance moved would be zero. At
        // a dt of 0.02 the velocity goes 20% of the way to the measured speed.
        if (_dragging && Inertia)
            Velocity = ScrollPhysics.DragVelocity(Velocity, Content.AnchoredPosition, _prevPosition, dt);
        // The boxes are compared too, so resizing the view or content also refreshes the bars and
        // raises the event.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            if (_hasPrev)
                OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // A new event keeps the clone from sharing listeners with the original; only the
        // persistent ones are copied over.
        OnValueChanged = new UIEvent<Vector2>();
        ((ScrollRect)original).OnValueChanged.CopyPersistentTo(OnValueChanged);
    }

    /// <summary>Moves the content on the enabled axes.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            // Later steps in the same call or frame need the box at its new place.
            UpdateBounds();
        }
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null)
            return;
        UpdateBounds();
        // Length of content that does not fit, zero when it all fits. For a view from 0 to 100,
        // content 300 wide at -50 and a value of 0.5: hidden is 200, the content's edge belongs at
        // -100, and the shift is -50.
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        float contentMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        // The shift is measured in view space but added to a position in the parent's space, so
        // the content's parent must have the view's scale and orientation.
        var lp = Content.LocalPosition;
        float shift = contentMin - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        // Tiny differences are ignored, so writing back the current value does not stop a glide.
        if (MathF.Abs(shift) > 0.01f)
        {
            if (axis == 0)
                lp.X += shift;
            else
                lp.Y += shift;
            Content.LocalPosition = lp;
            // Ends the glide on this axis only, or it would carry the content away from the place
            // just set.
            var v = Velocity;
            if (axis == 0)
                v.X = 0;
            else
                v.Y = 0;
            Velocity = v;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null)
        {
            _contentBounds = default;
            return;
        }
        // Content smaller than the view is measured as filling it. At 60 high in a 100 high view
        // with pivot Y 1, the missing 40 is added below, so the content's top is what the edges
        // hold.
        _contentBounds = ScrollPhysics.FitToView(ScrollPhysics.BoxInView(Content, view), _viewBounds, Content.Pivot);
    }

    /// <summary>
    /// Relies on the cached boxes; delta counts from where the content was at the last
    /// UpdateBounds.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta) =>
        ScrollPhysics.CalculateOffset(MovementType, Horizontal, Vertical, _viewBounds, _contentBounds, delta);

    // Dragging a scrollbar scrolls the view: listen to the bars currently set.
    private void HookScrollbars(Scrollbar? horizontal, Scrollbar? vertical)
    {
        // The old bar is released before the new one is recorded; passing null only releases.
        if (_hookedHorizontal != horizontal)
        {
            _hookedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
            horizontal?.OnValueChanged.AddListener(_onHorizontalBar);
            _hookedHorizontal = horizontal;
        }
        if (_hookedVertical != vertical)
        {
            _hookedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
            vertical?.OnValueChanged.AddListener(_onVerticalBar);
            _hookedVertical = vertical;
        }
    }

    private void UpdateScrollbars()
    {
        if (HorizontalScrollbar != null)
        {
            // The visible share: a 100 wide view on 300 wide content gives a third, and content
            // that fits gives 1. The test avoids dividing by zero.
            HorizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0f, 1f) : 1f;
            // Set silently, since the bar clamps to 0-1 and may snap to steps. A notification
            // would come back through SetNormalizedPosition, pull stretched content to the edge
            // and cancel its velocity.
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0f, 1f) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }
}
