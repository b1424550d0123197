/*
 * Handles drag events, which ExecuteEvents.DragHandler delivers to enabled components on active
 * objects.
 */
namespace Gorsel.Engine.UI.Events;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
