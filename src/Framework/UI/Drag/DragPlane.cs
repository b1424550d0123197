using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.EffectSystem;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The board of the drag-and-place grid: the cells (<see cref="DragGrid"/>) below it by id, their side
/// materials, the selected cell, and the hint effects the scripts ask for (placement, support links, locked
/// cells). Effects are taken from the effect factory and given back to it. Ids not on the board are skipped
/// by every operation. Main thread only.
/// </summary>
[LuaBind]
public sealed class DragPlane : Component
{
    /// <summary>Id of no cell.</summary>
    public const int NoCell = 99;

    /// <summary>Material of cells with ids of 1 and more.</summary>
    public Material? gridL;

    /// <summary>Material of cells with negative ids.</summary>
    public Material? gridR;

    /// <summary>Material of cell 0.</summary>
    public Material? gridM;

    /// <summary>Material of the selected cell.</summary>
    public Material? gridSelect;

    /// <summary>Material of a blocked cell (for the scripts).</summary>
    public Material? gridBlock;

    /// <summary>Effect objects the template may carry, for the scripts.</summary>
    public SceneObject? effPut, effPuted, effSupportL, effSupportedL, effSupportR, effSupportedR, effBlock;

    [NonCloned] private string x1 = "", y1 = "", x2 = "", y2 = "", z = "", d = "", b = "";
    [NonCloned] private readonly Dictionary<int, DragGrid> grids = new();
    [NonCloned] private readonly Dictionary<int, List<EffectController>> supports = new();
    [NonCloned] private readonly Dictionary<int, List<EffectController>> locks = new();
    [NonCloned] private readonly List<DragGrid> _scratch = new();
    [NonCloned] private int selectInfo = NoCell;
    [NonCloned] private EffectController? putEff;

    /// <summary>The cells by id, as the last <see cref="Ready"/> found them.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<int, DragGrid> Grids => grids;

    /// <summary>The id of the selected cell (99 at first).</summary>
    [LuaIgnore]
    public int SelectedCell => selectInfo;

    /// <summary>Number of support effects shown for <paramref name="entityId"/>.</summary>
    [LuaIgnore]
    public int SupportCount(int entityId) => supports.TryGetValue(entityId, out var l) ? l.Count : 0;

    /// <summary>Number of lock effects shown for <paramref name="entityId"/>.</summary>
    [LuaIgnore]
    public int LockCount(int entityId) => locks.TryGetValue(entityId, out var l) ? l.Count : 0;

    /// <summary>Readies the board: the effect paths, every active cell below it in its side style and by id (the first of a repeated id wins); the board is activated.</summary>
    public void Ready()
    {
        x1 = "Effects/Scene/Battlefield/efx_Battlefield_support.prefab";
        y1 = "Effects/Scene/Battlefield/efx_Battlefield_support_01.prefab";
        x2 = "Effects/Scene/Battlefield/efx_Battlefield_support_02.prefab";
        y2 = "Effects/Scene/Battlefield/efx_Battlefield_support_03.prefab";
        z = "Effects/Scene/Battlefield/efx_Battlefield_HexagonSelection.prefab";
        d = "Effects/Scene/Battlefield/efx_Battlefield_HexagonSelection_01.prefab";
        b = "Effects/Scene/Battlefield/efx_Battlefield_Nottobeplaced.prefab";
        grids.Clear();
        _scratch.Clear();
        SceneObject.GetComponentsInChildren(false, _scratch);
        foreach (DragGrid grid in _scratch)
        {
            SetGridStyle(grid, null);
            grids.TryAdd(grid.GridInfo, grid);
        }
        _scratch.Clear();
        SceneObject.SetActive(true);
    }

    /// <summary>Gives the cell's renderer <paramref name="mat"/>, or its side material when none is given.</summary>
    public void SetGridStyle(DragGrid? grid, Material? mat)
    {
        if (grid == null || grid.IsDestroyed || grid.SceneObject.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        renderer.SharedMaterial = mat ?? SideMaterial(grid.GridInfo);
    }

    /// <summary>Locks or unlocks a cell.</summary>
    public void LockGrid(bool locked, int id)
    {
        if (Cell(id) is { } grid)
            grid.Locked = locked;
    }

    /// <summary>A cell's world position; (0, 0, 0) for an id not on the board.</summary>
    public Vector3 GetGridPos(int id) => Cell(id)?.Transform.Position ?? Vector3.Zero;

    /// <summary>An effect from <paramref name="path"/> turned on at the cell's centre; none for an id not on the board or an effect that cannot be made.</summary>
    public EffectController? AddGridEff(int id, string? path)
    {
        if (Cell(id) is not { } grid || EffectFactory.CreateEffectSync(path, -1) is not { } effect)
            return null;
        Transform t = effect.Transform;
        t.SetParent(grid.Transform, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        effect.TurnOn();
        return effect;
    }

    /// <summary>Selects a cell: the one selected before gets its side material back.</summary>
    public void SetGridSelect(int id)
    {
        SetGridStyle(Cell(selectInfo), null);
        selectInfo = id;
        if (Cell(id) is { } grid)
            SetGridStyle(grid, gridSelect);
    }

    /// <summary>Replaces the placement hint: a placed mark on the cell (not remembered), or the selection hint (remembered).</summary>
    public void ShowGridPutHint(int id, bool placed)
    {
        if (putEff != null)
        {
            Despawn(putEff);
            putEff = null;
        }
        if (placed)
            AddGridEff(id, d);
        else
            putEff = AddGridEff(id, z);
    }

    /// <summary>
    /// Shows the support links of entity <paramref name="entityId"/>: a mark on cell <paramref name="cell"/> and one on each
    /// support cell turned to face away from it. Cell 0 removes the entity's links instead.
    /// </summary>
    public void ShowGridSupportHint(int entityId, int cell, LuaTable? supportCells)
    {
        try
        {
            List<EffectController> list = ListOf(supports, entityId);
            if (cell == 0)
            {
                DespawnAll(list);
                return;
            }
            (string first, string second) = cell > 0 ? (x1, y1) : (x2, y2);
            if (AddGridEff(cell, first) is { } mark)
                list.Add(mark);
            Vector3 from = GetGridPos(cell);
            int n = supportCells?.Length ?? 0;
            for (int i = 1; i <= n; i++)
            {
                if (!TryGetInt(supportCells![i], out int s) || AddGridEff(s, second) is not { } link)
                    continue;
                Vector3 to = GetGridPos(s);
                float yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / 3.1415927f;
                link.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                list.Add(link);
            }
        }
        finally
        {
            supportCells?.Dispose();
        }
    }

    /// <summary>Marks the cells <paramref name="cells"/> as not placeable for entity <paramref name="entityId"/>; an empty array removes its marks.</summary>
    public void ShowGridLockHint(int entityId, LuaTable? cells)
    {
        try
        {
            List<EffectController> list = ListOf(locks, entityId);
            int n = cells?.Length ?? 0;
            if (n == 0)
            {
                DespawnAll(list);
                return;
            }
            for (int i = 1; i <= n; i++)
            {
                if (TryGetInt(cells![i], out int id) && AddGridEff(id, b) is { } mark)
                    list.Add(mark);
            }
        }
        finally
        {
            cells?.Dispose();
        }
    }

    /// <summary>Gives every support and lock effect back and deactivates the board.</summary>
    public void Clear()
    {
        foreach (List<EffectController> list in supports.Values)
            DespawnAll(list);
        supports.Clear();
        foreach (List<EffectController> list in locks.Values)
            DespawnAll(list);
        locks.Clear();
        SceneObject.SetActive(false);
    }

    internal DragGrid? Cell(int id) => grids.TryGetValue(id, out DragGrid? g) && g != null && !g.IsDestroyed ? g : null;

    private Material? SideMaterial(int id) => id >= 1 ? gridL : id < 0 ? gridR : gridM;

    private static List<EffectController> ListOf(Dictionary<int, List<EffectController>> map, int entityId)
    {
        if (!map.TryGetValue(entityId, out List<EffectController>? list))
            map[entityId] = list = new List<EffectController>();
        return list;
    }

    private static void DespawnAll(List<EffectController> list)
    {
        foreach (EffectController effect in list)
            Despawn(effect);
        list.Clear();
    }

    private static void Despawn(EffectController effect)
    {
        if (effect == null || effect.IsDestroyed)
            return;
        effect.TurnOff();
        effect.TurnOffAndDespawn();
    }

    internal static bool TryGetInt(object? value, out int result)
    {
        switch (value)
        {
            case double number when double.IsFinite(number) && Math.Abs(number) < int.MaxValue:
                result = (int)Math.Round(number, MidpointRounding.ToEven);
                return true;
            case long number when number is >= int.MinValue and <= int.MaxValue:
                result = (int)number;
                return true;
            case int number:
                result = number;
                return true;
            default:
                if (value is IDisposable owned)
                    owned.Dispose();
                result = 0;
                return false;
        }
    }
}
