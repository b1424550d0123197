/*
 * Handles a drop; an exception thrown here is logged and later handlers still run.
 */
namespace Gorsel.Engine.UI.Events;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
