/*
 * Called by SetSelectedGameObject after the selection changed; selecting another object from here
 * is refused.
 */
namespace Gorsel.Engine.UI.Events;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
