/*
 * Called by SetSelectedGameObject before the selection changes, so the old object is still
 * current.
 */
namespace Gorsel.Engine.UI.Events;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
