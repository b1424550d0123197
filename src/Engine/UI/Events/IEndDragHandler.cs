/*
 * Handles the end of a drag, dispatched in component order through ExecuteEvents.EndDragHandler.
 */
namespace Gorsel.Engine.UI.Events;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
