using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;
using PhysicsQueries = Gorsel.Engine.Physics.Physics;

namespace Framework.UI;

/// <summary>
/// The placement editor of the UI factory (<see cref="UIFactory.RearHouseDragCenter"/>): it makes the zones of a house
/// scene (<see cref="RearHouseDragPanel"/>, one per <see cref="Ready"/>), keeps the current zone and the current drag
/// target (<see cref="RearHouseDragObjectSensor"/>), casts the pointer ray against the zones' hit fields and reports
/// the hit points to the current zone's script function ("click", "dragBegin", and "" for each frame of a drag).
/// While it is active the main camera's pointer raycaster reaches the "NPC" layer only and the entity-UI root is
/// sorted at 100; <see cref="Reset"/> ends it and removes every zone. Scripts reach it through <see cref="UIUtils"/>.
/// Main thread only.
/// </summary>
public sealed class RearHouseDragCenter
{
    private const string Area = "UI";

    /// <summary>The template of a zone's grid.</summary>
    public const string GridPlanePath = "Drag/RearHouse/GridPlane.prefab";

    /// <summary>What every zone's hit field is named after its zone.</summary>
    public const string FieldSuffix = "_DragField";

    /// <summary>Farthest a pointer ray reaches: the float of the largest 32-bit integer.</summary>
    private const float MaxRayDistance = 2147483648f;

    private const int EntityRootOrder = 100;
    private const int EntityRootDefaultOrder = -100;

    private readonly int mask;
    private bool isDrag;
    private RaycastHit posPoint;
    private int oriMask;
    private Ray clickRay;
    private RearHouseDragObjectSensor? curDrag;
    private Dictionary<string, RearHouseDragPanel>? zoneDic;
    private RearHouseDragPanel? curDragPanel;
    private bool inited;
    private readonly List<int> loaderIds = new();
    private readonly List<SceneObject> _zoneRoots = new();

    /// <summary>An inactive editor: hit rays on the "DragField" layer only.</summary>
    public RearHouseDragCenter()
    {
        mask = 1 << GameConfig.DragFieldLayer;
    }

    /// <summary>Whether a drag runs.</summary>
    public bool IsDrag => isDrag;

    /// <summary>Whether the editor is active (from the first <see cref="Ready"/> to <see cref="Reset"/>).</summary>
    public bool IsInited => inited;

    /// <summary>The current drag target, or none.</summary>
    public RearHouseDragObjectSensor? CurDrag
    {
        get => curDrag != null && !curDrag.IsDestroyed ? curDrag : null;
        internal set => curDrag = value;
    }

    /// <summary>The zone that receives hit points, or none.</summary>
    public RearHouseDragPanel? CurDragPanel
    {
        get => curDragPanel != null && !curDragPanel.IsDestroyed ? curDragPanel : null;
        internal set => curDragPanel = value;
    }

    /// <summary>The zones by name.</summary>
    public IReadOnlyDictionary<string, RearHouseDragPanel> Zones => (IReadOnlyDictionary<string, RearHouseDragPanel>?)zoneDic ?? s_noZones;

    private static readonly Dictionary<string, RearHouseDragPanel> s_noZones = new();

    /// <summary>
    /// Makes zone <paramref name="name"/> (replacing an earlier zone of that name) with its position function: a root
    /// "<paramref name="name"/>Root" holding the zone's grid and its "ModelRoot", placed on the scene's active object of that
    /// name when there is one (whose material becomes the zone's wall). The first call after construction or
    /// <see cref="Reset"/> also narrows the main camera's pointer raycaster to "NPC" and sorts the entity-UI root at 100.
    /// Returns the zone, or none when its grid template did not load.
    /// </summary>
    public RearHouseDragPanel? Ready(string name, LuaFunction? sendPosFunc)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!inited)
        {
            zoneDic ??= new Dictionary<string, RearHouseDragPanel>(StringComparer.Ordinal);
            if (CameraManager.GetMainCamera() is { } camera)
            {
                PhysicsRaycaster raycaster = UIUtils.ForceGetComponent<PhysicsRaycaster>(camera.SceneObject);
                oriMask = raycaster.EventMask;
                raycaster.EventMask = 1 << GameConfig.NPCLayer;
            }
            SetEntityRootOrder(EntityRootOrder);
            inited = true;
        }
        var root = new SceneObject(name + "Root");
        int id = LoaderUtils.LoadPrefabSync(GridPlanePath);
        if (LoaderUtils.GetGoByLoadId(id) is not { } grid)
        {
            EngineLog.Error($"{Area}: zone '{name}': the grid template '{GridPlanePath}' could not be loaded; no zone was made");
            sendPosFunc?.Dispose();
            EngineObject.Destroy(root);
            return null;
        }
        loaderIds.Add(id);
        _zoneRoots.Add(root);
        RearHouseDragPanel panel = grid.GetOrAddComponent<RearHouseDragPanel>();
        panel.SetCenter(this, name, sendPosFunc);
        zoneDic![name] = panel;
        if (SceneObject.Find(name) is { } wall && !ReferenceEquals(wall, root))
        {
            root.Transform.Position = wall.Transform.Position + new Vector3(0f, 0f, 0.01f);
            if (wall.GetComponent<MeshRenderer>() is { } renderer)
                panel.backMaterial = renderer.Material;
        }
        grid.Transform.SetParent(root.Transform, false);
        grid.Transform.LocalPosition = Vector3.Zero;
        var modelRoot = new SceneObject("ModelRoot");
        modelRoot.Transform.SetParent(root.Transform, false);
        panel.SetModelRoot(modelRoot.Transform);
        return panel;
    }

    /// <summary>
    /// Ends the editor: every zone's grid is unloaded and its root (with "ModelRoot", "LockRoot" and "StageRoot") destroyed,
    /// the zones are forgotten, the raycaster gets its saved mask back (unless that was 0) and the entity-UI root its
    /// order of -100. The current drag target and zone stay until replaced.
    /// </summary>
    public void Reset()
    {
        foreach (int id in loaderIds)
            LoaderUtils.unLoadPrefab(id);
        loaderIds.Clear();
        // The roots would otherwise pile up: a later Ready of the same name makes new ones.
        foreach (SceneObject root in _zoneRoots)
        {
            if (root != null && !root.IsDestroyed)
                EngineObject.Destroy(root);
        }
        _zoneRoots.Clear();
        zoneDic?.Clear();
        if (CameraManager.GetMainCamera()?.SceneObject.GetComponent<PhysicsRaycaster>() is { } raycaster && oriMask != 0)
            raycaster.EventMask = oriMask;
        SetEntityRootOrder(EntityRootDefaultOrder);
        inited = false;
    }

    /// <summary>
    /// Makes <paramref name="target"/> a placeable model: gets or adds its controller and the sensor on the controller's
    /// top model, sets the entity id, gives the sensor <paramref name="table"/> (released when replaced) and the controller;
    /// a sensor whose model changes raises "OnDragEnter".
    /// </summary>
    public RearHouseDragController InitDrag(SceneObject target, LuaTable? table, int entityId)
    {
        ArgumentNullException.ThrowIfNull(target);
        RearHouseDragController controller = target.GetOrAddComponent<RearHouseDragController>();
        RearHouseDragObjectSensor sensor = controller.TopModel.GetOrAddComponent<RearHouseDragObjectSensor>();
        sensor.Center ??= this;
        controller.id = entityId;
        sensor.LuaTable = table;
        sensor.CurModel = controller;
        controller.sensor = sensor;
        return controller;
    }

    /// <summary>
    /// A gesture state reported by the scripts: "click" and "dragBegin" report the hit point to the current zone ("dragBegin"
    /// at (<paramref name="x"/>, <paramref name="y"/>) when both are non-zero), "dragEnd" stops the drag keeping the target,
    /// "pinch" stops the target's per-frame reports, "clearDrag" stops the drag and forgets the target.
    /// </summary>
    public void ChangeEventState(string? eventName, float x, float y)
    {
        switch (eventName)
        {
            case "click":
                Report(GetHitPos(0f, 0f), "click");
                break;
            case "dragBegin":
                Report(GetHitPos(x, y), "dragBegin");
                break;
            case "dragEnd":
                StopDrag(false);
                break;
            case "pinch":
                if (CurDrag is { } target)
                    target.IsDrag = false;
                break;
            case "clearDrag":
                StopDrag(true);
                break;
        }
    }

    /// <summary>Stops a drag: the target's <see cref="RearHouseDragObjectSensor.IsDrag"/> and the drag mode are cleared; the target is forgotten when <paramref name="setNull"/>.</summary>
    public void StopDrag(bool setNull)
    {
        if (CurDrag is not { } target)
            return;
        target.IsDrag = false;
        target.OnPuted();
        isDrag = false;
        if (setNull)
            curDrag = null;
    }

    /// <summary>Begins dragging the current target (whichever model asked): "OnDragBegin" with the hit point, one drag step, drag mode on.</summary>
    internal void BeginDrag()
    {
        if (CurDrag is not { } target)
            return;
        Vector3 hit = GetHitPos(0f, 0f);
        target.IsDrag = true;
        target.Raise("OnDragBegin", hit);
        DragStep();
        isDrag = true;
    }

    /// <summary>Selects <paramref name="sensor"/>: it becomes the target, the zone of its model's zone name the current zone, then "OnClick" with the hit point.</summary>
    internal void Select(RearHouseDragObjectSensor sensor)
    {
        curDrag = sensor;
        string zone = sensor.GetZoneName;
        curDragPanel = zoneDic != null && zoneDic.TryGetValue(zone, out RearHouseDragPanel? panel) ? panel : null;
        Vector3 hit = GetHitPos(0f, 0f);
        sensor.Raise("OnClick", hit);
    }

    /// <summary>One drag step: a hit point off the zero point is reported to the current zone with an empty event name. Allocates nothing.</summary>
    internal void DragStep()
    {
        Vector3 hit = GetHitPos(0f, 0f);
        if (hit.X != 0f || hit.Y != 0f)
            Report(hit, "");
    }

    /// <summary>
    /// The world point where the pointer ray (through (<paramref name="x"/>, <paramref name="y"/>) when both are non-zero)
    /// meets a zone's hit field, making that zone the current one; the zero point without a hit.
    /// </summary>
    internal Vector3 GetHitPos(float x, float y)
    {
        if (CameraManager.GetMainCamera() is not { } camera)
            return Vector3.Zero;
        Vector2 pointer = EngineInput.MousePosition;
        if (x != 0f && y != 0f)
            pointer = new Vector2(x, y);
        clickRay = camera.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
        if (!PhysicsQueries.Raycast(clickRay, out posPoint, MaxRayDistance, mask))
            return Vector3.Zero;
        // NOTE: the zone is the field's name without its suffix, so zone names may hold "_" themselves.
        string hitName = posPoint.Collider.SceneObject.Name;
        if (zoneDic != null && hitName.EndsWith(FieldSuffix, StringComparison.Ordinal)
            && zoneDic.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(hitName.AsSpan(0, hitName.Length - FieldSuffix.Length), out RearHouseDragPanel? zone))
            curDragPanel = zone;
        return posPoint.Point;
    }

    private void Report(Vector3 point, string eventName) => CurDragPanel?.CheckPos(point, eventName);

    // Without a UI factory there is no entity-UI root to sort: none is made for it.
    private static void SetEntityRootOrder(int order)
    {
        if (UIFactory.HasInstance && UIFactory.Instance.UIRootEntity is { } root && !root.IsDestroyed && root.SceneObject.GetComponent<Canvas>() is { } canvas)
            canvas.SortingOrder = order;
    }
}
