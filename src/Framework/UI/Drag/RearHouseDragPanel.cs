using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// One zone of the placement editor, on the zone's grid plane: it sizes and textures the cell grid, carries the
/// invisible hit field (zone name + "_DragField") the editor's pointer ray selects the zone by, keeps the roots the
/// scripts put models under, builds the zone's locked areas (lock model, frame, caption), its forbidden area and its
/// stage-level labels, unlocks areas level by level, sets the wall's texture and colour and hands the editor's hit
/// points to the zone's script function. The grid geometry is shared by every zone: it is that of the zone that
/// last received <see cref="SetGridCount"/>. Cells count from 1 row by row from the corner <see cref="LeftUpPos"/>,
/// columns towards -x and rows towards -y. Failures are quiet. Main thread only.
/// </summary>
[LuaBind]
public sealed partial class RearHouseDragPanel : Component
{
    private const string Area = "UI";

    /// <summary>The main texture property.</summary>
    internal const string MainTex = "_MainTex";

    /// <summary>The main colour property.</summary>
    internal const string ColorProperty = "_Color";

    private const string StencilVec = "_StencilVec";
    private const string AlphaRange = "_AlphaRange";
    private const string LockQuadPath = "Drag/RearHouse/lock_quad.prefab";
    private const string LockModelPath = "Drag/RearHouse/LockModel.prefab";
    private const string WorldTextPath = "Drag/RearHouse/WorldText.prefab";

    static RearHouseDragPanel()
    {
        ResetRegistry.Register("RearHouseDragPanel.grid", ResetGrid);
    }

    private static int rows;
    private static int columns;
    private static float gridSize;
    private static Vector2 leftUpPos;

    [NonCloned] private RearHouseDragCenter? center;
    [NonCloned] private MeshRenderer? gridMeshRender;
    [NonCloned] private Vector3 size;
    [NonCloned] internal Material? backMaterial;
    [NonCloned] private Transform? dragModelRoot, staticModelRoot;
    [NonCloned] private string zoneName = "";
    [NonCloned] private string _logArea = Area;
    [NonCloned] private LuaFunction? sendPosFunc;
    [NonCloned] private SceneObject? lockRoot, stageRoot;
    [NonCloned] private readonly List<LockData> lockList = new();
    [NonCloned] private readonly List<Text> stageLevelList = new();
    [NonCloned] private readonly List<int> loaderIds = new();
    [NonCloned] private Material? lockBgMaterial;
    [NonCloned] private readonly Dictionary<string, TextureLoader> loaderDic = new(StringComparer.Ordinal);
    [NonCloned] private Tween? tweenMove;

    /// <summary>The invisible hit field of the zone.</summary>
    [NonCloned] public SceneObject? checkRayField;

    /// <summary>Rows of the shared grid.</summary>
    public static int Rows => rows;

    /// <summary>Columns of the shared grid.</summary>
    public static int Columns => columns;

    /// <summary>Edge of a cell of the shared grid, in world units.</summary>
    public static float GridSize => gridSize;

    /// <summary>The corner of the shared grid cells are counted from (world x and y).</summary>
    public static Vector2 LeftUpPos => leftUpPos;

    /// <summary>The zone's name.</summary>
    [LuaIgnore]
    public string ZoneName => zoneName;

    /// <summary>The world size of the grid renderer's bounds, as the last <see cref="SetGridCount"/> left it.</summary>
    [LuaIgnore]
    public Vector3 Size => size;

    /// <summary>The zone's locks in creation order.</summary>
    [LuaIgnore]
    public IReadOnlyList<LockData> Locks => lockList;

    /// <summary>The stage-level labels in creation order.</summary>
    [LuaIgnore]
    public IReadOnlyList<Text> StageLevels => stageLevelList;

    /// <summary>"LockRoot", made by the first <see cref="InitCreation"/>, or none.</summary>
    [LuaIgnore]
    public SceneObject? LockRoot => Alive(lockRoot);

    /// <summary>"StageRoot", made by the first <see cref="InitCreation"/>, or none.</summary>
    [LuaIgnore]
    public SceneObject? StageRoot => Alive(stageRoot);

    /// <summary>The material of the lock background, or none.</summary>
    [LuaIgnore]
    public Material? LockBackground => lockBgMaterial;

    /// <summary>The (row, column) of cell <paramref name="index"/> (from 1) of the shared grid; (0, 0) before the grid has columns.</summary>
    public static Vector2 Grid2RowColumn(int index)
    {
        if (columns <= 0)
            return Vector2.Zero;
        int row = (int)Math.Ceiling(index / (double)columns);
        int column = index % columns;
        return new Vector2(row, column == 0 ? columns : column);
    }

    /// <summary>"DragModelRoot", the root of the models being dragged, or none.</summary>
    public Transform? GetDragModelRoot() => AliveT(dragModelRoot);

    /// <summary>"StaticModelRoot", the root of the other models, or none.</summary>
    public Transform? GetStaticModelRoot() => AliveT(staticModelRoot);

    /// <summary>Sets the shared grid to <paramref name="rowCount"/> x <paramref name="columnCount"/> cells of <paramref name="cellSize"/> and sizes this zone's grid to it.</summary>
    public void SetGridCount(int rowCount, int columnCount, float cellSize)
    {
        if (gridMeshRender == null || gridMeshRender.IsDestroyed)
            return;
        rows = rowCount;
        columns = columnCount;
        gridMeshRender.Material?.SetTextureScale(MainTex, new Vector2(columnCount, rowCount));
        gridSize = cellSize;
        SetSize(new Vector3(columnCount * cellSize, rowCount * cellSize, 1f));
    }

    /// <summary>Shows or hides the grid (its "_AlphaRange" 0.27 or 0) and the locks.</summary>
    public void Show(bool show)
    {
        gridMeshRender?.Material?.SetFloat(AlphaRange, show ? 0.27f : 0f);
        LockRoot?.SetActive(show);
    }

    /// <summary>Tweens "DragModelRoot"'s local z to <paramref name="z"/> over <paramref name="duration"/> seconds (in-out exponential), replacing an earlier move.</summary>
    public void TweenMoveDragModelRoot(float z, float duration)
    {
        if (GetDragModelRoot() is not { } root)
            return;
        if (tweenMove is { IsActive: true } running)
            running.Kill();
        tweenMove = Tweens.To(() => root.LocalPosition.Z, v =>
        {
            Vector3 p = root.LocalPosition;
            p.Z = v;
            root.LocalPosition = p;
        }, z, duration).SetEase(Ease.InOutExpo).SetTarget(root);
    }

    /// <summary>Gives the zone its editor, name and position function (released with the panel), and names the hit field after the zone.</summary>
    internal void SetCenter(RearHouseDragCenter owner, string name, LuaFunction? function)
    {
        center = owner;
        zoneName = name;
        _logArea = $"{Area}: zone '{name}'";
        ScriptCall.Replace(ref sendPosFunc, function);
        if (Alive(checkRayField) is { } field)
            field.Name = name + RearHouseDragCenter.FieldSuffix;
    }

    /// <summary>Makes "DragModelRoot" and "StaticModelRoot" under <paramref name="modelRoot"/>, which moves onto the panel.</summary>
    internal void SetModelRoot(Transform modelRoot)
    {
        var drag = new SceneObject("DragModelRoot");
        drag.Transform.SetParent(modelRoot, false);
        var still = new SceneObject("StaticModelRoot");
        still.Transform.SetParent(modelRoot, false);
        modelRoot.Position = Transform.Position;
        drag.Transform.LocalPosition = Vector3.Zero;
        still.Transform.LocalPosition = Vector3.Zero;
        dragModelRoot = drag.Transform;
        staticModelRoot = still.Transform;
    }

    /// <summary>Calls the zone's position function with (<paramref name="point"/>, <paramref name="eventName"/>). Allocates nothing.</summary>
    internal void CheckPos(Vector3 point, string eventName)
    {
        ScriptCall.Call(sendPosFunc, _logArea, point, eventName);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        gridMeshRender = SceneObject.GetComponent<MeshRenderer>();
        SceneObject field = DragCenter.CreateFieldBox("DragField");
        field.Transform.SetParent(Transform, false);
        field.Transform.LocalPosition = Vector3.Zero;
        Vector3 scale = Transform.LocalScale;
        field.Transform.LocalScale = new Vector3(1.5f * scale.X, 1.5f * scale.Y, 0.1f);
        checkRayField = field;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        sendPosFunc = ScriptCall.Release(sendPosFunc);
        foreach (int id in loaderIds)
            LoaderUtils.unLoadPrefab(id);
        loaderIds.Clear();
        foreach (TextureLoader loader in loaderDic.Values)
            LoaderFactory.ReleaseLoader(loader);
        loaderDic.Clear();
        if (tweenMove is { IsActive: true } running)
            running.Kill();
        lockList.Clear();
        stageLevelList.Clear();
    }

    private void SetSize(Vector3 scale)
    {
        Transform.LocalScale = scale;
        size = gridMeshRender!.Bounds.Size;
        Vector3 p = Transform.Position;
        leftUpPos = new Vector2(p.X, p.Y) + new Vector2(scale.X, scale.Y) * 0.5f;
    }

    /// <summary>A new instance of <paramref name="path"/> with its load id recorded, or none.</summary>
    private SceneObject? Instantiate(string path)
    {
        int id = LoaderUtils.LoadPrefabSync(path);
        if (LoaderUtils.GetGoByLoadId(id) is not { } go)
            return null;
        loaderIds.Add(id);
        return go;
    }

    private static SceneObject? Alive(SceneObject? go) => go != null && !go.IsDestroyed ? go : null;

    private static Transform? AliveT(Transform? t) => t != null && !t.IsDestroyed ? t : null;

    private static void ResetGrid()
    {
        rows = 0;
        columns = 0;
        gridSize = 0f;
        leftUpPos = Vector2.Zero;
    }
}
