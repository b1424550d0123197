using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Sends UI events to components. The target of an event is an object; every enabled component on it that handles
/// the event runs, in component order. <see cref="ExecuteHierarchy{T}"/> sends to the nearest object from a start
/// object upward that has a handler. A handler that throws is logged and the others still run. Allocates nothing.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>Runs the event on every handler component of the object; false when it has none (or is null or inactive).</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !target.ActiveInHierarchy)
            return false;
        var components = ComponentListPool.Rent();
        target.GetComponents(components);
        bool any = false;
        // Handlers may add or remove components or send events of their own; this list is served as captured.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled)
                continue;
            any = true;
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, components[i]);
            }
        }
        ComponentListPool.Return(components);
        return any;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upward with a handler; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null)
            return null;
        Execute(target, data, functor);
        return target;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with an enabled handler of the event, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null)
            return null;
        for (Transform? t = root.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>True when the object has an enabled component handling the event.</summary>
    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy)
            return false;
        var components = ComponentListPool.Rent();
        target.GetComponents(components);
        bool found = false;
        for (int i = 0; i < components.Count && !found; i++)
            found = components[i] is T && components[i].IsActiveAndEnabled;
        ComponentListPool.Return(components);
        return found;
    }
}
