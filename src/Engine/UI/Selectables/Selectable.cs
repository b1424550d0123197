using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// Base of the interactive widgets: an interactable switch (also governed by the canvas groups above), a target
/// graphic tinted by state (fading over the colours' <see cref="ColorBlock.FadeDuration"/> on unscaled time), and
/// the pointer handling that tracks hover, press and selection.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    // The running fade of the target's tint; nothing runs while _fading is false.
    private bool _fading;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;

    // Template calls are kept as data (target, method, which event) so a clone's copy of the target list is
    // remapped into the clone's tree and its listeners are bound again there.
    private List<SceneObject> _callTargets = new();
    private List<string> _callMethods = new();
    private List<int> _callEvents = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject)
                EventSystem.Current.SetSelectedGameObject(null);
            UpdateVisuals();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            UpdateVisuals(true);
        }
    }

    /// <summary>The tints by state; setting them applies the current state's tint at once.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            UpdateVisuals(true);
        }
    }

    /// <summary>True while a pointer that pressed the widget is held.</summary>
    public bool IsPointerDown { get; private set; }

    public bool IsPointerInside { get; private set; }

    public bool HasSelection { get; private set; }

    public SelectionState CurrentState => !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the widget is interactable and every canvas group above allows interaction.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        if (IsInteractable() && EventSystem.Current != null)
            EventSystem.Current.SetSelectedGameObject(SceneObject, eventData);
        IsPointerDown = true;
        UpdateVisuals();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        IsPointerDown = false;
        UpdateVisuals();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateVisuals();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateVisuals();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        UpdateVisuals();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        UpdateVisuals();
    }

    /// <summary>Adds a template call: the event (0 for the first event of the widget) sends the method to the target.</summary>
    public void AddPersistentCall(int eventIndex, SceneObject target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _callTargets.Add(target);
        _callMethods.Add(method);
        _callEvents.Add(eventIndex);
        BindPersistentCall(eventIndex, target, method);
    }

    /// <summary>Adds a listener sending the method to the target to the widget's event of that index.</summary>
    protected virtual void BindPersistentCall(int eventIndex, SceneObject target, string method)
    {
    }

    /// <summary>Gives the clone fresh events (the template listeners copied, the run-time ones not).</summary>
    protected virtual void CloneEvents(Selectable original)
    {
    }

    /// <summary>Sends a template call, unless its target is gone.</summary>
    protected static void Send(SceneObject target, string method, object? argument)
    {
        if (!target.IsDestroyed)
            target.SendMessage(method, argument);
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        CloneEvents((Selectable)original);
        for (int i = 0; i < _callTargets.Count; i++)
            BindPersistentCall(_callEvents[i], _callTargets[i], _callMethods[i]);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UpdateVisuals(true);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        UpdateVisuals(true);
    }

    /// <summary>Steps a running tint fade on unscaled time. Allocates nothing.</summary>
    protected internal override void OnUpdate()
    {
        if (!_fading)
            return;
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed)
        {
            _fading = false;
            return;
        }
        _fadeElapsed += Time.UnscaledDeltaTime;
        float t = _fadeElapsed / _fadeDuration;
        // The last step lands on the target exactly (a lerp at 1 may miss it by rounding).
        _fading = t < 1f;
        g.CanvasRenderer.Tint = _fading ? Color.Lerp(_fadeFrom, _fadeTo, t) : _fadeTo;
    }

    /// <summary>Fades the target graphic's tint to the current state's.</summary>
    protected void UpdateVisuals() => UpdateVisuals(false);

    /// <summary>Tints the target graphic for the current state, at once or over the fade duration.</summary>
    protected void UpdateVisuals(bool instant)
    {
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed)
            return;
        var c = _colors;
        Color tint = CurrentState switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
        tint *= c.ColorMultiplier;
        if (instant || c.FadeDuration <= 0f || !IsActiveAndEnabled)
        {
            _fading = false;
            g.CanvasRenderer.Tint = tint;
            return;
        }
        if (_fading ? _fadeTo == tint : g.CanvasRenderer.Tint == tint)
            return;
        // A fade already under way turns from where it is now.
        _fadeFrom = g.CanvasRenderer.Tint;
        _fadeTo = tint;
        _fadeElapsed = 0f;
        _fadeDuration = c.FadeDuration;
        _fading = true;
    }
}
