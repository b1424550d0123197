using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.AR;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.Tools;

/// <summary>
/// Lets the player spin a 3D object with a drag (mode 0) or move it over the AR plane (mode 1), and reports a
/// click ("OnClick" on the script table, called with (table, 0)) when a press ends less than 10 pixels from
/// where it began. Its object gets a box collider, so pointer rays through a physics raycaster reach it.
/// Main thread.
/// </summary>
[LuaBind]
public sealed class CommonDragSensor : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A release closer than this many pixels to its press is a click.</summary>
    public const float DRAG_DIS = 10.0f;

    [NonCloned] private LuaTable? luaTable;
    [NonCloned] private Vector2 pressPos;
    [NonCloned] private SceneObject? controlGo;

    /// <summary>0 rotate mode, 1 AR position mode; other values make drags do nothing.</summary>
    public int DragFuncMode { get; set; }

    /// <summary>Degrees per pixel of drag.</summary>
    public float RotateSpeed { get; set; } = 0.3f;

    /// <summary>0: horizontal drags turn the object; otherwise vertical drags do, scaled by this factor.</summary>
    public int RotateDir { get; set; }

    /// <summary>The collider that pointer rays hit.</summary>
    public BoxCollider? boxCollider { get; set; }

    /// <summary>Turns <paramref name="go"/> by drags; clicks go to <paramref name="table"/>.</summary>
    public void InitRotateMode(SceneObject? go, LuaTable? table)
    {
        EnsureCollider();
        controlGo = go;
        luaTable = table;
        DragFuncMode = 0;
    }

    /// <summary>
    /// Moves <paramref name="go"/> with the finger over the AR plane, starting at the AR point under the screen
    /// point (width × <paramref name="fx"/>, height × <paramref name="fy"/>); clicks go to <paramref name="table"/>.
    /// </summary>
    public void InitARPositionMode(float fx, float fy, SceneObject? go, LuaTable? table)
    {
        EnsureCollider();
        DragFuncMode = 1;
        controlGo = go;
        luaTable = table;
        var device = GameHost.Current?.Device;
        if (go != null && !go.IsDestroyed && device != null)
            go.Transform.Position = GameARManager.GetPosByScreenPos(device.Width * fx, device.Height * fy);
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerDown(PointerEventData eventData) => pressPos = eventData.PressPosition;

    /// <inheritdoc />
    [LuaIgnore]
    public void OnDrag(PointerEventData eventData)
    {
        if (controlGo == null || controlGo.IsDestroyed)
            return;
        if (DragFuncMode == 0)
        {
            Vector2 d = eventData.Delta;
            float degrees = RotateDir == 0 ? -(RotateSpeed * d.X) : RotateSpeed * d.Y * RotateDir;
            controlGo.Transform.Rotate(Vector3.UnitY, degrees);
        }
        else if (DragFuncMode == 1)
        {
            controlGo.Transform.Position = GameARManager.GetCurTouchPos();
        }
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerUp(PointerEventData eventData)
    {
        if (Vector2.Distance(pressPos, CurrentPointer()) >= DRAG_DIS)
            return;
        ScriptCall.CallMethod(luaTable, "OnClick", "UI", 0);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => luaTable = null;

    private void EnsureCollider() => boxCollider = SceneObject.GetOrAddComponent<BoxCollider>();

    private static Vector2 CurrentPointer()
    {
        int count = EngineInput.TouchCount;
        return count > 0 ? EngineInput.GetTouch(count - 1).Position : EngineInput.MousePosition;
    }
}
