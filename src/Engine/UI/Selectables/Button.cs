using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked with the left button while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each accepted click; template listeners and run-time listeners are kept apart.</summary>
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        OnClick.Invoke();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        // A clone keeps the template's listeners but not the run-time ones the original gathered.
        var source = ((Button)original).OnClick;
        OnClick = new UIEvent();
        source.CopyPersistentTo(OnClick);
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnClick.AddCallListener(() => Send(target, method, null));
    }
}
