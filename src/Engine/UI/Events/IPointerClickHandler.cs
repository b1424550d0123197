/*
 * Handles clicks; with ExecuteHierarchy, only the nearest object having an enabled handler
 * receives them.
 */
namespace Gorsel.Engine.UI.Events;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
