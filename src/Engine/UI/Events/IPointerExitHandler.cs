/*
 * Handles the pointer leaving; Execute skips it when the target object is inactive.
 */
namespace Gorsel.Engine.UI.Events;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
