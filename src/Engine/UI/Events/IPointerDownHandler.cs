/*
 * Handles presses; every enabled implementer on the target object is called, not just the first.
 */
namespace Gorsel.Engine.UI.Events;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
