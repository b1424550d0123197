/*
 * Handles a possible drag, through its own dispatcher, separate from the begin-drag event.
 */
namespace Gorsel.Engine.UI.Events;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
