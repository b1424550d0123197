using System.Numerics;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A handle whose position (0-1) and size (share of the track) show a scroll position; dragging the handle sets
/// the value, and pressing the track beside it pages the value towards the pointer (one page at once, then one
/// every <see cref="PageRepeatInterval"/> of unscaled time while held, until the handle reaches the pointer).
/// <see cref="NumberOfSteps"/> above 1 snaps the value to that many steps, and a page is then one step.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private SliderDirection _direction;
    private Vector2 _offset;

    // The press paging along the track: the pointer's data while it is held there (the module keeps that object).
    private PointerEventData? _pagingPointer;
    private float _pagingElapsed;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateHandle(); } }

    public float Value
    {
        get
        {
            float v = _value;
            if (_steps > 1)
                v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0-1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateHandle(); } }

    public int NumberOfSteps { get => _steps; set { _steps = value; Set(_value, true); } }

    /// <summary>Seconds of unscaled time between pages while the track stays pressed.</summary>
    public float PageRepeatInterval { get; set; } = 0.1f;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        _offset = Vector2.Zero;
        if (HandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            _offset = local - HandleRect.Rect.Center;
            return;
        }
        // A press on the track pages towards it; the handle is not dragged.
        _pagingPointer = eventData;
        _pagingElapsed = 0f;
        Page(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button == PointerButton.Left)
            _pagingPointer = null;
    }

    /// <summary>Repeats the track paging while the press lasts. Allocates nothing.</summary>
    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (_pagingPointer == null)
            return;
        if (!IsPointerDown || !IsInteractable())
        {
            _pagingPointer = null;
            return;
        }
        _pagingElapsed += Time.UnscaledDeltaTime;
        if (_pagingElapsed < PageRepeatInterval)
            return;
        _pagingElapsed = 0f;
        Page(_pagingPointer);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        // A drag that began on the track keeps paging, as a held press does.
        if (eventData.Button == PointerButton.Left && IsInteractable() && _pagingPointer == null)
            UpdateDrag(eventData);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _pagingPointer = null;
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        OnValueChanged = new UIEvent<float>();
        ((Scrollbar)original).OnValueChanged.CopyPersistentTo(OnValueChanged);
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnValueChanged.AddCallListener(v => Send(target, method, v));
    }

    private bool Vertical => TrackPointer.IsVertical(_direction);

    private bool Reversed => TrackPointer.IsReversed(_direction);

    private RectTransform Track => (HandleRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (TrackPointer.TryGetValue(Track, eventData, _direction, _offset, _size, out float value))
            Value = value;
    }

    /// <summary>One page towards the pointer, unless the handle is already under it.</summary>
    private void Page(PointerEventData eventData)
    {
        // Where the pointer and the handle are along the track, 0-1 in the direction values grow.
        if (!TrackPointer.TryGetValue(Track, eventData, _direction, Vector2.Zero, 0f, out float at))
            return;
        float start = Value * (1f - _size);
        float page = _steps > 1 ? 1f / (_steps - 1) : Math.Max(_size, 0.1f);
        if (at < start)
            Value = Math.Max(Value - page, 0f);
        else if (at > start + _size)
            Value = Math.Min(Value + page, 1f);
    }

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, 0f, 1f);
        float before = Value;
        _value = v;
        UpdateHandle();
        if (notify && Value != before)
            OnValueChanged.Invoke(Value);
    }

    private void UpdateHandle()
    {
        if (HandleRect == null || HandleRect.IsDestroyed)
            return;
        float v = Reversed ? 1f - Value : Value;
        float start = v * (1f - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = start + _size;
        }
        else
        {
            min.X = start;
            max.X = start + _size;
        }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }
}
