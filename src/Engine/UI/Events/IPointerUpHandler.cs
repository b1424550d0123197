/*
 * Handles releases; a component disabled by an earlier handler of the same event is skipped.
 */
namespace Gorsel.Engine.UI.Events;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
