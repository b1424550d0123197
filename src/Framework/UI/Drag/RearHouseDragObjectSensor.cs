using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The script side of a placeable model of the placement editor, on its controller's top model: it holds the model's
/// script table (released with the sensor) and raises its events, "OnDragEnter" (cell index, 0) when it gets its
/// model, "OnClick" and "OnDragBegin" (hit point); and while it is the editor's dragged target it reports the pointer's
/// hit point to the current zone each frame. Main thread only; a dragged frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class RearHouseDragObjectSensor : Component
{
    private const string Area = "UI";

    [NonCloned] private RearHouseDragCenter? center;
    [NonCloned] private bool isDrag;
    [NonCloned] private LuaTable? luaTable;
    [NonCloned] private RearHouseDragController? model;
    [NonCloned] private int dragFlag;
    [NonCloned] private int putFlag;

    /// <summary>Whether this model is dragged.</summary>
    public bool IsDrag
    {
        get => isDrag;
        set => isDrag = value;
    }

    /// <summary>The model's controller; a change to a live one raises "OnDragEnter".</summary>
    public RearHouseDragController? CurModel
    {
        get => model != null && !model.IsDestroyed ? model : null;
        set
        {
            bool changed = !ReferenceEquals(model, value);
            model = value;
            if (changed && CurModel != null)
                ScriptCall.CallMethod(LuaTable, "OnDragEnter", Area, CurPos, 0);
        }
    }

    /// <summary>The model's cell index, or -1 without a live model.</summary>
    public int CurPos => CurModel?.gridIndex ?? -1;

    /// <summary>The model's zone name, or the empty string without a live model.</summary>
    public string GetZoneName => CurModel?.zoneName ?? "";

    /// <summary>The model's script table (owned: released when replaced or when the sensor goes).</summary>
    [LuaIgnore]
    public LuaTable? LuaTable
    {
        get => luaTable is { IsDisposed: false } t ? t : null;
        set
        {
            if (!ReferenceEquals(value, luaTable))
                luaTable?.Dispose();
            luaTable = value;
        }
    }

    /// <summary>The editor this model belongs to (the UI factory's unless set).</summary>
    internal RearHouseDragCenter? Center
    {
        get => center;
        set => center = value;
    }

    private RearHouseDragCenter Editor => center ??= UIFactory.Instance.RearHouseDragCenter;

    /// <summary>Selects this model (<see cref="RearHouseDragController.SetClick"/>).</summary>
    public void SetClick() => Editor.Select(this);

    /// <summary>Begins dragging the editor's current target, whichever model asks.</summary>
    public void SetDragBegin() => Editor.BeginDrag();

    /// <summary>Marks a put-down; <see cref="DelayEvent"/> raises "OnDragPut" two steps later.</summary>
    public void OnPuted() => putFlag = 1;

    /// <summary>Marks a drag move; <see cref="DelayEvent"/> raises "OnDrag" two steps later.</summary>
    public void OnDraging() => dragFlag = 1;

    /// <summary>Advances the deferred "OnDrag" and "OnDragPut" events by one step (nothing drives it on its own).</summary>
    public void DelayEvent()
    {
        dragFlag = Advance(dragFlag, "OnDrag");
        putFlag = Advance(putFlag, "OnDragPut");
    }

    internal void Raise(string name, Vector3 point) => ScriptCall.CallMethod(LuaTable, name, Area, point);

    /// <inheritdoc />
    protected override void OnStart() => center ??= UIFactory.Instance.RearHouseDragCenter;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!isDrag || center == null || !center.IsDrag || !ReferenceEquals(center.CurDrag, this))
            return;
        center.DragStep();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    private int Advance(int flag, string name)
    {
        if (flag == 1)
            return 2;
        if (flag == 2)
        {
            ScriptCall.CallMethod(LuaTable, name, Area, CurPos, 0);
            return 0;
        }
        return flag;
    }
}
