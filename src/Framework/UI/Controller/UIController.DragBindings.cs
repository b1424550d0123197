using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

public sealed partial class UIController
{
    /// <summary>Calls <paramref name="func"/>(table, object) when a unit is dragged out of a list by the icon <paramref name="go"/> (a <see cref="DragUISensor"/> is added when missing).</summary>
    public void AddDragOnGet(SceneObject? go, LuaFunction? func) => BindDrag(go, func, static s => s.onDragGet, ClearDragOnGet);

    /// <summary>Removes the listeners of the icon's drag-out event.</summary>
    public void ClearDragOnGet(SceneObject? go) => ClearDrag(go, static s => s.onDragGet);

    /// <summary>Calls <paramref name="func"/>(table, object) when the icon <paramref name="go"/> is tapped.</summary>
    public void AddDragOnClick(SceneObject? go, LuaFunction? func) => BindDrag(go, func, static s => s.onDragClick, ClearDragOnClick);

    /// <summary>Removes the listeners of the icon's tap event.</summary>
    public void ClearDragOnClick(SceneObject? go) => ClearDrag(go, static s => s.onDragClick);

    /// <summary>Calls <paramref name="func"/>(table, object) when the finger lifts away from the icon <paramref name="go"/> while it holds the gesture.</summary>
    public void AddDragOnLeave(SceneObject? go, LuaFunction? func) => BindDrag(go, func, static s => s.onDragLeave, ClearDragOnLeave);

    /// <summary>Removes the listeners of the icon's leave event.</summary>
    public void ClearDragOnLeave(SceneObject? go) => ClearDrag(go, static s => s.onDragLeave);

    private void BindDrag(SceneObject? go, LuaFunction? func, Func<DragUISensor, UIEvent> evt, Action<SceneObject?> clear)
    {
        if (func is null || !IsAliveObject(go))
        {
            func?.Dispose();
            return;
        }
        DragUISensor sensor = go!.GetOrAddComponent<DragUISensor>();
        BindEvent(go, func, evt(sensor), () => clear(go));
    }

    private static void ClearDrag(SceneObject? go, Func<DragUISensor, UIEvent> evt)
    {
        if (IsAliveObject(go) && go!.GetComponent<DragUISensor>() is { } sensor)
            evt(sensor).RemoveAllListeners();
    }
}
