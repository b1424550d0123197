/*
 * Handles the start of a drag; ExecuteEvents.BeginDragHandler casts the data to PointerEventData.
 */
namespace Gorsel.Engine.UI.Events;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
