/*
 * Turns a pointer position or an assigned number into a stored value, then into anchors for the
 * fill and handle. A press or drag goes through UpdateDrag to NormalizedValue and Value, ending in
 * Set, which range changes and enabling also use. Set alone writes the stored value: it bounds and
 * rounds it, redraws, then raises the event if asked.
 */
using System.Numerics;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle (anchored over the filled share) and a
/// handle; pressing or dragging in the slider's rectangle sets the value from the pointer's position.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Bounds the stored value again and notifies if it moved. Setting both ends can therefore
    /// notify twice: from range 0-1 and value 0, a minimum of 10 gives value 1, then a maximum of
    /// 20 gives 10.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a share of the range, 0-1.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero.
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        // With whole numbers on a 0-10 range, 0.26 becomes 2.6, is stored as 3 and reads back as
        // 0.3.
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
            UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
            UpdateDrag(eventData);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the value into range without raising the event.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        // A fresh event gives the clone its own listener lists; template calls are not copied here
        // but come through BindPersistentCall.
        OnValueChanged = new UIEvent<float>();
        ((Slider)original).OnValueChanged.CopyPersistentTo(OnValueChanged);
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnValueChanged.AddCallListener(v => Send(target, method, v));
    }

    private bool Vertical => TrackPointer.IsVertical(_direction);

    private bool Reversed => TrackPointer.IsReversed(_direction);

    private void UpdateDrag(PointerEventData eventData)
    {
        // Anchors are fractions of the parent's rectangle, so measuring the pointer in the fill's
        // parent keeps the fill's edge under it.
        var area = (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        // Handle size 0 makes the whole length usable: 50 along a 200-wide track gives 0.25, or
        // 0.75 right to left. Positions past the ends fall outside 0-1, hence the clamp.
        if (TrackPointer.TryGetValue(area, eventData, _direction, Vector2.Zero, 0f, out float value))
            NormalizedValue = Math.Clamp(value, 0f, 1f);
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so a minimum above the maximum
        // is put in order first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        if (v == _value)
        {
            // The share can change though the value did not: value 1 moves from full to half when
            // the maximum goes from 1 to 2.
            UpdateVisuals();
            return;
        }
        // Stored before the event, so listeners reading Value see the new one.
        _value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private new void UpdateVisuals()
    {
        base.UpdateVisuals();
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed)
                SetAxis(ref min, axis, 1f - n);
            else
                SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
