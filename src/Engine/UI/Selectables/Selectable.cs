using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// Base of the interactive widgets: an interactable switch (also governed by the canvas groups above), a target
/// graphic tinted by state, and the pointer handling that tracks hover, press and selection.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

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
            UpdateVisuals();
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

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

    /// <inheritdoc/>
    protected internal override void OnEnable() => UpdateVisuals();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        UpdateVisuals();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void UpdateVisuals()
    {
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed)
            return;
        var c = Colors;
        Color tint = CurrentState switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
        g.CanvasRenderer.Tint = tint * c.ColorMultiplier;
    }
}
