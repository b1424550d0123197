/*
 * Called on the selected object at each update of the current event system, after pointer input is
 * processed.
 */
namespace Gorsel.Engine.UI.Events;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
