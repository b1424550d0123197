using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;

namespace Framework.UI;

/// <summary>
/// Sends a click it receives on to the objects under the pointer below itself, so a click on a
/// decorative overlay reaches the widget underneath: the first of them, or with
/// <see cref="OnlyFirstClick"/> off each of them once, topmost first. Main thread only.
/// </summary>
public sealed class UIClickThrough : Component, IPointerClickHandler
{
    /// <summary>Stop after the first object that received the click.</summary>
    public bool OnlyFirstClick = true;

    [NonCloned] private readonly List<RaycastResult> _hits = new();

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerClickHandler, clickUnits: true);

    /// <summary>Delivers <paramref name="eventData"/> with <paramref name="function"/> to the hits below this object.</summary>
    public void PassEvent<T>(PointerEventData eventData, Action<T, BaseEventData> function) where T : class, IEventSystemHandler =>
        PassEvent(eventData, function, clickUnits: false);

    // A tap passed onto a placeable unit of the drag board is that unit's tap, not a generic click.
    private void PassEvent<T>(PointerEventData eventData, Action<T, BaseEventData> function, bool clickUnits) where T : class, IEventSystemHandler
    {
        EventSystem? system = EventSystem.Current;
        if (system is null)
            return;
        system.RaycastAll(eventData, _hits);
        int own = -1;
        for (int i = 0; i < _hits.Count; i++)
        {
            if (ReferenceEquals(_hits[i].SceneObject, SceneObject))
            {
                own = i;
                break;
            }
        }
        SceneObject? current = eventData.CurrentRaycastTarget;
        for (int i = own + 1; i < _hits.Count; i++)
        {
            SceneObject? hit = _hits[i].SceneObject;
            if (hit is null || ReferenceEquals(hit, current) || ReferenceEquals(hit, SceneObject))
                continue;
            if (clickUnits && hit.GetComponent<DragObjectSensor>() is { } unit)
                unit.OnClick();
            else
                ExecuteEvents.Execute(hit, eventData, function);
            if (OnlyFirstClick)
                break;
        }
        _hits.Clear();
    }
}
