using Brisle;
using Framework.Entity;
using Gorsel.Engine.Scene;

namespace Framework.UI;

public static partial class UIUtils
{
    /// <summary>Readies the drag field with the board template <paramref name="name"/> under <paramref name="centerObject"/> (or at its default place); returns the board, or none.</summary>
    public static DragPlane? InitDragField(SceneObject? centerObject, string name) => UIFactory.Instance.DragCenter.Ready(centerObject, name);

    /// <summary>The limits of a carried unit around the board's centre (z up and down, x left and right).</summary>
    public static void SetDragFieldBound(float up, float down, float left, float right) =>
        UIFactory.Instance.DragCenter.SetPlaneBound(up, down, left, right);

    /// <summary>
    /// Makes entity <paramref name="entityId"/> placeable with <paramref name="table"/> as its script table, on cell
    /// <paramref name="cellId"/> or carried from under the pointer. A missing entity is made ("DragObject" in
    /// group "DragState"); an existing one without a <see cref="DragObjectSensor"/> is left alone. Returns the
    /// entity's controller, or none when it was left alone.
    /// </summary>
    public static EntityController? SetDragTarget(LuaTable? table, int entityId, int cellId)
    {
        DragCenter center = UIFactory.Instance.DragCenter;
        if (EntityFactory.GetEntity(entityId) is not { } entity)
        {
            EntityController created = EntityFactory.CreateEntity(entityId, "DragObject", "DragState");
            center.InitDrag(created.SceneObject, table, cellId);
            return created;
        }
        if (entity.GetComponent<DragObjectSensor>() == null)
        {
            table?.Dispose();
            return null;
        }
        center.InitDrag(entity, table, cellId);
        return entity.GetComponent<EntityController>();
    }

    /// <summary>Puts a carried unit down.</summary>
    public static void ResetDraging() => UIFactory.Instance.DragCenter.StopDrag(-1);

    /// <summary>Ends the drag field (the board is unloaded).</summary>
    public static void StopDragField() => UIFactory.Instance.DragCenter.Reset();

    /// <summary>Makes zone <paramref name="zoneName"/> of the placement editor with its position function; returns the zone, or none.</summary>
    public static RearHouseDragPanel? InitRearHouseDragCenter(string zoneName, LuaFunction? sendPosFunc) =>
        UIFactory.Instance.RearHouseDragCenter.Ready(zoneName, sendPosFunc);

    /// <summary>
    /// Makes entity <paramref name="entityId"/> a placeable model with <paramref name="table"/> as its script table. A missing
    /// entity is made ("DragObject" in group "DragState"); an existing one without a <see cref="RearHouseDragController"/> is
    /// left alone. Returns the controller, or none when it was left alone.
    /// </summary>
    public static RearHouseDragController? SetRearHouseDragTarget(LuaTable? table, int entityId)
    {
        RearHouseDragCenter center = UIFactory.Instance.RearHouseDragCenter;
        if (EntityFactory.GetEntity(entityId) is not { } entity)
            return center.InitDrag(EntityFactory.CreateEntity(entityId, "DragObject", "DragState").SceneObject, table, entityId);
        if (entity.GetComponent<RearHouseDragController>() == null)
        {
            table?.Dispose();
            return null;
        }
        return center.InitDrag(entity, table, entityId);
    }

    /// <summary>Reports a gesture state ("click", "dragBegin", "dragEnd", "pinch", "clearDrag") at screen point (<paramref name="x"/>, <paramref name="y"/>) to the placement editor.</summary>
    public static void RearHouseChangeState(string? eventName, float x, float y) =>
        UIFactory.Instance.RearHouseDragCenter.ChangeEventState(eventName, x, y);

    /// <summary>Ends the placement editor (its zones are removed).</summary>
    public static void StopRearHouseDrag() => UIFactory.Instance.RearHouseDragCenter.Reset();
}
