/*
 * Handles wheel movement, which arrives in the event data's ScrollDelta.
 */
namespace Gorsel.Engine.UI.Events;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
