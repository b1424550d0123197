/*
 * Handles the pointer entering; ExecuteEvents.PointerEnterHandler needs data that is a
 * PointerEventData.
 */
namespace Gorsel.Engine.UI.Events;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
