using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;
using PhysicsQueries = Gorsel.Engine.Physics.Physics;

namespace Framework.UI;

/// <summary>
/// The drag-and-place field of the UI factory (<see cref="UIFactory.DragCenter"/>): it loads a board template
/// ("Drag/" + name) with its <see cref="DragPlane"/>, lays an invisible field box on the "DragField" layer under
/// the board to catch pointer rays, and carries one unit (<see cref="DragObjectSensor"/>) at a time: lifted one
/// unit, kept under the finger at its height within a rectangle around the board's centre, drawn by its own
/// camera above the scene, told which cell it is over, and snapped onto that cell when put down.
/// <see cref="Reset"/> ends the field and unloads the board. Scripts reach it through <see cref="UIUtils"/>.
/// Main thread only; a carried frame allocates nothing.
/// </summary>
public sealed class DragCenter
{
    private const string Area = "UI";

    private readonly int mask;
    private RaycastHit posPoint;
    private Ray clickRay;
    private bool isDrag;
    private Vector3 center;
    private DragObjectSensor? curDrag;
    private readonly Dictionary<int, DragGrid> gridMaps = new();
    private readonly List<DragGrid> _scratch = new();
    private DragPlane? gridPlane;
    private ObjectLoader? _planeLoader;
    private SceneObject? fieldPlane;
    private Camera? _camera;
    private float boundUpX, boundDownX, boundUpZ, boundDownZ;

    /// <summary>An idle field: rays only on the "DragField" layer, the centre at the origin, no cells.</summary>
    public DragCenter()
    {
        mask = 1 << GameConfig.DragFieldLayer;
    }

    /// <summary>The loaded board, or none.</summary>
    public DragPlane? GridPlane => gridPlane != null && !gridPlane.IsDestroyed ? gridPlane : null;

    /// <summary>Whether a unit is carried.</summary>
    public bool IsCarrying => isDrag;

    /// <summary>The carried unit, or none.</summary>
    public DragObjectSensor? CurDrag => curDrag != null && !curDrag.IsDestroyed ? curDrag : null;

    /// <summary>World position of the board's centre object ((0, 0, 0) until one is given).</summary>
    public Vector3 Center => center;

    /// <summary>The drag camera, made at the first carry of a field; none before and after <see cref="Reset"/>.</summary>
    public Camera? DragCamera => _camera != null && !_camera.IsDestroyed ? _camera : null;

    /// <summary>The invisible box that catches drag rays, or none before the first <see cref="Ready"/>.</summary>
    public SceneObject? FieldPlane => fieldPlane != null && !fieldPlane.IsDestroyed ? fieldPlane : null;

    /// <summary>The cells of the board by id.</summary>
    public IReadOnlyDictionary<int, DragGrid> GridMaps => gridMaps;

    /// <summary>Limits of a carried unit relative to the centre: z up to <paramref name="upBound"/> and down to <paramref name="downBound"/>, x up to <paramref name="leftBound"/> and down to <paramref name="rightBound"/>.</summary>
    public void SetPlaneBound(float upBound, float downBound, float leftBound, float rightBound)
    {
        boundUpZ = upBound;
        boundDownZ = downBound;
        boundUpX = leftBound;
        boundDownX = rightBound;
    }

    /// <summary>
    /// Readies the field: loads the board "Drag/" + <paramref name="name"/> when none is loaded, readies it, lays
    /// the field box and maps the cells. With <paramref name="centerObject"/> the box and the board go under it
    /// and its position becomes the centre; without, the board stands at (4.5, 0, -1). Returns the board, or
    /// none when its template did not load.
    /// </summary>
    public DragPlane? Ready(SceneObject? centerObject, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GridPlane == null)
            LoadBoard(name);
        DragPlane? plane = GridPlane;
        plane?.Ready();
        if (FieldPlane == null)
        {
            // A flat 25 x 25 box. NOTE: flat by its collider, not by a zero scale: a zero scale has no inverse,
            // and the box could not be hit.
            fieldPlane = CreateFieldBox("DragFieldPlane");
            fieldPlane.Transform.LocalScale = new Vector3(25f, 1f, 25f);
            fieldPlane.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 0f, 1f);
        }
        else
        {
            fieldPlane!.SetActive(true);
        }
        if (centerObject != null && !centerObject.IsDestroyed)
        {
            fieldPlane.Transform.SetParent(centerObject.Transform, false);
            fieldPlane.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            center = centerObject.Transform.Position;
            if (plane != null)
            {
                plane.Transform.SetParent(centerObject.Transform, false);
                plane.Transform.LocalPosition = Vector3.Zero;
            }
        }
        else if (plane != null)
        {
            plane.Transform.Position = new Vector3(4.5f, 0f, -1f);
        }
        gridMaps.Clear();
        if (plane != null)
        {
            _scratch.Clear();
            plane.SceneObject.GetComponentsInChildren(false, _scratch);
            foreach (DragGrid grid in _scratch)
                gridMaps.TryAdd(grid.GridInfo, grid);
            _scratch.Clear();
        }
        if (CameraManager.GetMainCamera() is { } main && main.SceneObject.GetComponent<PhysicsRaycaster>() == null)
            main.SceneObject.AddComponent<PhysicsRaycaster>();
        DragCamera?.SceneObject.SetActive(true);
        return plane;
    }

    /// <summary>
    /// Ends the field: a carried unit is put down, the field box deactivated, the board cleared, destroyed and its
    /// loader given back (the next <see cref="Ready"/> loads a fresh one), and the drag camera destroyed.
    /// </summary>
    public void Reset()
    {
        StopDrag(-1);
        FieldPlane?.SetActive(false);
        if (GridPlane is { } plane)
        {
            plane.Clear();
            EngineObject.Destroy(plane.SceneObject);
        }
        gridPlane = null;
        gridMaps.Clear();
        if (_planeLoader != null)
        {
            LoaderFactory.ReleaseLoader(_planeLoader);
            _planeLoader = null;
        }
        if (DragCamera is { } camera)
        {
            camera.SceneObject.SetActive(false);
            EngineObject.Destroy(camera.SceneObject);
        }
        _camera = null;
    }

    /// <summary>
    /// Makes <paramref name="target"/> placeable with <paramref name="table"/> as its script table. On a cell of the
    /// board it is put there at once ("OnDragEnter", "OnDragPut"); otherwise it is placed under the pointer and carried.
    /// </summary>
    public void InitDrag(SceneObject target, LuaTable? table, int cellId)
    {
        ArgumentNullException.ThrowIfNull(target);
        DragObjectSensor sensor = target.GetOrAddComponent<DragObjectSensor>();
        sensor.Center = this;
        sensor.LuaTable = table;
        Transform t = target.Transform;
        if (gridMaps.TryGetValue(cellId, out DragGrid? grid) && grid != null && !grid.IsDestroyed)
        {
            Vector3 p = t.Position;
            t.Position = new Vector3(p.X, center.Y, p.Z);
            curDrag = sensor;
            sensor.CurGrid = grid;
            StopDrag(-1);
            return;
        }
        if (CameraManager.GetMainCamera() is { } camera)
        {
            clickRay = PointerRay(camera);
            if (PhysicsQueries.Raycast(clickRay, out RaycastHit hit))
                t.Position = new Vector3(hit.Point.X, center.Y, hit.Point.Z);
        }
        StartDrag(sensor);
    }

    /// <summary>Picks <paramref name="sensor"/>'s unit up: lifted one unit, "OnDragGet", its cell left, on the "Drag" layer; one move step runs at once.</summary>
    public void StartDrag(DragObjectSensor sensor)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        if (DragCamera == null)
            CreateDragCamera();
        StopDrag(-1);
        curDrag = sensor;
        sensor.Transform.Position += Vector3.UnitY;
        sensor.Raise("OnDragGet");
        sensor.CurGrid = null;
        sensor.IsDrag = true;
        Draging();
        isDrag = true;
    }

    /// <summary>
    /// One move of the carried unit: under the pointer at its height, within the bounds, then over the cell the
    /// ray from the camera to it meets. A pointer ray level with the unit (it never reaches the unit's height) moves nothing.
    /// </summary>
    public void Draging()
    {
        if (CurDrag is not { } sensor || CameraManager.GetMainCamera() is not { } camera)
            return;
        clickRay = PointerRay(camera);
        if (!PhysicsQueries.Raycast(clickRay, out posPoint, float.PositiveInfinity, mask))
            return;
        Transform t = sensor.Transform;
        float y = t.Position.Y;
        Vector3 o = clickRay.Origin, h = posPoint.Point;
        float rise = h.Y - o.Y;
        if (rise == 0f || !float.IsFinite(rise))
            return;
        float k = Math.Clamp((y - o.Y) / rise, 0f, 1f);
        Vector3 p = o + (h - o) * k;
        t.Position = new Vector3(
            Clamp(p.X, center.X + boundDownX, center.X + boundUpX),
            y,
            Clamp(p.Z + sensor.drag_offset, center.Z + boundDownZ, center.Z + boundUpZ));
        Vector3 toUnit = t.Position - o;
        if (toUnit.LengthSquared() <= 0f)
            return;
        clickRay = new Ray(o, Vector3.Normalize(toUnit));
        if (!PhysicsQueries.Raycast(clickRay, out posPoint, float.PositiveInfinity, mask))
            return;
        DragGrid? cell = posPoint.Collider.SceneObject.GetComponent<DragGrid>();
        sensor.CurGrid = cell is { Locked: false } ? cell : null;
    }

    /// <summary>Puts the carried unit down: onto its cell (plus the cell's put offset) when it has one, "OnDragPut", back on the "NPC" layer. <paramref name="ignored"/> is not used.</summary>
    public void StopDrag(int ignored)
    {
        if (CurDrag is { } sensor)
        {
            if (sensor.CurGrid is { } grid)
                sensor.Transform.Position = grid.Transform.Position + grid.PutPos;
            sensor.Raise("OnDragPut");
            sensor.IsDrag = false;
        }
        curDrag = null;
        isDrag = false;
    }

    // NOTE: the clamp takes the lower bound first, so with crossed bounds the value ends on the upper one.
    private static float Clamp(float value, float low, float high) => value < low ? low : value > high ? high : value;

    private static Ray PointerRay(Camera camera)
    {
        Vector2 pointer = EngineInput.MousePosition;
        return camera.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
    }

    private void LoadBoard(string name)
    {
        string path = "Drag/" + name;
        ObjectLoader loader = LoaderFactory.LoadObject(path, LoaderMode.Sync);
        SceneObject? clone = loader.IsSuccess ? loader.GetClone() : null;
        DragPlane? plane = clone?.GetComponent<DragPlane>();
        if (plane == null)
        {
            EngineLog.Error(clone == null
                ? $"{Area}: board template '{path}' could not be loaded"
                : $"{Area}: board template '{path}' has no DragPlane on its root");
            if (clone != null)
                EngineObject.Destroy(clone);
            LoaderFactory.ReleaseLoader(loader);
            return;
        }
        gridPlane = plane;
        _planeLoader = loader;
    }

    /// <summary>An invisible box (a cube with its renderer off and a box collider) on the "DragField" layer.</summary>
    internal static SceneObject CreateFieldBox(string name)
    {
        var box = new SceneObject(name) { Layer = GameConfig.DragFieldLayer };
        box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube();
        box.AddComponent<MeshRenderer>().Enabled = false;
        box.AddComponent<BoxCollider>();
        return box;
    }

    private void CreateDragCamera()
    {
        var go = new SceneObject("DragCamera") { Layer = GameConfig.DragLayer };
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = 25f;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.UseOcclusionCulling = false;
        camera.CullingMask = 1 << GameConfig.DragLayer;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 100f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 200f;
        if (CameraManager.GetMainCamera() is { } main)
        {
            go.Transform.Position = main.Transform.Position;
            go.Transform.Rotation = main.Transform.Rotation;
            camera.FieldOfView = main.FieldOfView;
        }
        _camera = camera;
    }
}
