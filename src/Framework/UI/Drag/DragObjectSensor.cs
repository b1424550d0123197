using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.UI;

/// <summary>
/// Makes a unit of the drag board placeable: a press that moves more than <see cref="DRAG_DIS"/> pixels picks it
/// up (<see cref="DragCenter.StartDrag"/>), the release puts it down, a tap raises "OnDragClick". The cell it
/// stands on and every change of it are reported to its script table ("OnDragEnter", "OnDragLeave", "OnDragGet",
/// "OnDragPut", "OnDragClick", each called with (table, cell id), 99 for no cell). A unit on a locked cell cannot
/// be picked up. While carried, it and its children are on the "Drag" layer, afterwards on "NPC". Main thread
/// only; a carried frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class DragObjectSensor : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string Area = "UI";

    /// <summary>Pixels the pointer must move from the press to pick the unit up.</summary>
    public const float DRAG_DIS = 10.0f;

    /// <summary>Added to z while the unit is carried, so it shows above the finger.</summary>
    public float drag_offset = 0.5f;

    [NonCloned] private DragCenter? center;
    [NonCloned] private bool isChecking;
    [NonCloned] private Vector2 pressPos;
    [NonCloned] private bool _isDrag;
    [NonCloned] private LuaTable? luaTable;
    [NonCloned] private DragGrid? _grid;

    /// <summary>The cell the unit is over or stands on, or none. Changing it reports the leave and the enter.</summary>
    [LuaIgnore]
    public DragGrid? CurGrid
    {
        get => _grid != null && !_grid.IsDestroyed ? _grid : null;
        set
        {
            DragGrid? old = CurGrid;
            if (ReferenceEquals(old, value))
                return;
            if (old != null)
                Raise("OnDragLeave");
            _grid = value;
            if (value != null)
                Raise("OnDragEnter");
        }
    }

    /// <summary>The current cell's id, or 99 without one.</summary>
    public int CurPos => CurGrid?.GridInfo ?? DragPlane.NoCell;

    /// <summary>Whether the unit is carried; setting it moves the unit and all its children to the "Drag" layer, clearing it to "NPC".</summary>
    public bool IsDrag
    {
        get => _isDrag;
        set
        {
            _isDrag = value;
            UIHelper.SetLayerRecursively(SceneObject, value ? GameConfig.DragLayer : GameConfig.NPCLayer);
        }
    }

    /// <summary>The unit's script table (owned: released when replaced or when the sensor goes).</summary>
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

    /// <summary>Whether a press waits to see if the finger moves far enough.</summary>
    internal bool IsChecking => isChecking;

    /// <summary>The drag field the unit belongs to (the UI factory's unless one made it placeable).</summary>
    internal DragCenter Center
    {
        get => center ??= UIFactory.Instance.DragCenter;
        set => center = value;
    }

    /// <summary>A tap passed on by a UI click-through: "OnDragClick".</summary>
    public void OnClick() => Raise("OnDragClick");

    /// <summary>Calls the table's function <paramref name="name"/> with (table, <see cref="CurPos"/>).</summary>
    internal void Raise(string name) => ScriptCall.CallMethod(LuaTable, name, Area, CurPos);

    /// <inheritdoc />
    protected override void OnStart() => center ??= UIFactory.Instance.DragCenter;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_isDrag)
            Center.Draging();
        if (isChecking && Vector2.Distance(EngineInput.MousePosition, pressPos) > DRAG_DIS)
        {
            isChecking = false;
            Center.StartDrag(this);
        }
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerDown(PointerEventData eventData)
    {
        pressPos = eventData.Position;
        if (CurGrid is not { Locked: true })
            isChecking = true;
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <inheritdoc />
    [LuaIgnore]
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnEndDrag(PointerEventData eventData) => Release();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    private void Release()
    {
        isChecking = false;
        DragCenter c = Center;
        if (c.IsCarrying)
        {
            c.StopDrag(-1);
            return;
        }
        if (Vector2.Distance(EngineInput.MousePosition, pressPos) < DRAG_DIS)
            Raise("OnDragClick");
        else if (CurGrid is not { Locked: true })
            c.StopDrag(-1);
    }
}
