using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>An on/off switch: a click flips it (within a group, a click only switches it on) and shows or hides its check graphic.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled)
                value.Register(this);
            if (value != null && _isOn && IsActiveAndEnabled)
                value.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        OnValueChanged = new UIEvent<bool>();
        ((Toggle)original).OnValueChanged.CopyPersistentTo(OnValueChanged);
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnValueChanged.AddCallListener(v => Send(target, method, v));
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // In a group that forbids all-off, the last toggle on stays on.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.AnyOtherOn(this) == false && IsActiveAndEnabled)
            return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled)
            _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed)
            Graphic.CanvasRenderer.Cull = !_isOn;
    }
}
