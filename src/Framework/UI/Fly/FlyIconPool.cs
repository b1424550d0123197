using System.Globalization;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Launches flying cells (icons; effects where the effect player exists) one at a time, <see cref="BaseFlyCell.SpawnDelay"/>
/// apart, from a queue of script requests, each request <see cref="SpawnCellNum"/> times. Cells are cloned from
/// <see cref="CellSample"/> under <see cref="ContentRoot"/>, up to 50, reused within a batch; when the last cell
/// of a batch returns with nothing queued, the batch-end callback runs once and the cells are destroyed.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class FlyIconPool : Component
{
    public const int MaxPoolSize = 50;

    /// <summary>The pool may launch the next cell.</summary>
    public bool ReadyForNext = true;
    /// <summary>Parent of the cloned cells.</summary>
    public Gorsel.Engine.Scene.Transform? ContentRoot;
    /// <summary>The sample cloned for new cells.</summary>
    public SceneObject? CellSample;
    /// <summary>Copies queued per request.</summary>
    public int SpawnCellNum = 1;

    [NonCloned] private bool poolHasCell = true;
    [NonCloned] private FLY_ITEM_TYPE flyType = FLY_ITEM_TYPE.Icon;
    [NonCloned] private readonly List<FlyRequest> flyDataList = new();
    // Every cell with its idle flag, in creation order.
    [NonCloned] private readonly List<(BaseFlyCell Cell, bool Idle)> cellPool = new();
    [NonCloned] private LuaFunction? allFlyEndCallback;
    [NonCloned] private Action? _ready;
    [NonCloned] private Action<BaseFlyCell>? _returnCell;

    /// <summary>Cells of the pool, busy or idle.</summary>
    [LuaIgnore]
    public int CellCount => cellPool.Count;

    /// <summary>Requests waiting to launch.</summary>
    [LuaIgnore]
    public int QueuedCount => flyDataList.Count;

    /// <summary>Called (besides the script callback) when a batch ends; for hosts and tests.</summary>
    [LuaIgnore]
    public Action? BatchEnded { get; set; }

    /// <summary>Sets the kind of cell (0 effect, 1 icon).</summary>
    public void Init(int type) => flyType = (FLY_ITEM_TYPE)type;

    public void SetSplitNum(int count) => SpawnCellNum = count;

    /// <summary>
    /// Queues the request <see cref="SpawnCellNum"/> times: "startPos" and "endPos" ({x, y}, world), "iconPath" and
    /// "spriteName" (icons), "effectPath" (effects), "scale" (the text of a number; missing gives 0).
    /// </summary>
    public void ShowFlyItem(LuaTable? data)
    {
        if (data is null)
            throw new ArgumentException("FlyIconPool.ShowFlyItem: the request table is missing");
        FlyRequest request;
        try
        {
            request = Read(data);
        }
        finally
        {
            data.Dispose();
        }
        for (int i = 0; i < SpawnCellNum; i++)
            flyDataList.Add(request);
    }

    /// <summary>Stores the batch-end callback (the one held before is released).</summary>
    public void SetEndCallback(LuaFunction? callback)
    {
        allFlyEndCallback?.Dispose();
        allFlyEndCallback = callback;
    }

    /// <summary>Calls the batch-end callback when <paramref name="trigger"/>, then clears the pool.</summary>
    public void StopFly(bool trigger)
    {
        if (trigger)
            RaiseEnd();
        Clear();
    }

    /// <summary>Destroys every cell and drops every queued request; <see cref="ReadyForNext"/> stays as it is.</summary>
    public void Clear()
    {
        foreach (var (cell, _) in cellPool)
        {
            if (EngineObject.IsAlive(cell))
                SceneObject.Destroy(cell.SceneObject);
        }
        cellPool.Clear();
        flyDataList.Clear();
        poolHasCell = true;
    }

    protected override void OnStart()
    {
        ReadyForNext = true;
        poolHasCell = true;
    }

    protected override void OnDestroy()
    {
        allFlyEndCallback?.Dispose();
        allFlyEndCallback = null;
    }

    protected override void OnUpdate()
    {
        if (!ReadyForNext || !poolHasCell || flyDataList.Count == 0)
            return;
        BaseFlyCell? cell = GetOneCell();
        if (cell is null)
            return;
        var request = flyDataList[0];
        flyDataList.RemoveAt(0);
        ReadyForNext = false;
        cell.SceneObject.SetActive(true);
        cell.SetFlyData(request);
        _ready ??= () => ReadyForNext = true;
        _returnCell ??= ReturnCell;
        cell.StartFly(_ready, _returnCell);
    }

    private BaseFlyCell? GetOneCell()
    {
        Type? kind = flyType switch
        {
            FLY_ITEM_TYPE.Icon => typeof(FlyIconCell),
            FLY_ITEM_TYPE.Effect => typeof(FlyEffectCell),
            _ => null,
        };
        if (kind is null)
            return null;
        for (int i = 0; i < cellPool.Count; i++)
        {
            if (cellPool[i].Idle && EngineObject.IsAlive(cellPool[i].Cell))
            {
                cellPool[i] = (cellPool[i].Cell, false);
                return cellPool[i].Cell;
            }
        }
        if (cellPool.Count < MaxPoolSize && CellSample is not null)
        {
            var go = SceneObject.Instantiate(CellSample, ContentRoot ?? Transform, worldPositionStays: false);
            if (go.GetComponent(kind) is not BaseFlyCell cell)
            {
                SceneObject.Destroy(go);
                EngineLog.Error($"UI: fly cell sample '{CellSample.Name}' has no {kind.Name}; nothing flies");
                flyDataList.Clear();
                return null;
            }
            cell.Init();
            cellPool.Add((cell, false));
            return cell;
        }
        poolHasCell = false;
        return null;
    }

    private void ReturnCell(BaseFlyCell cell)
    {
        if (EngineObject.IsAlive(cell))
            cell.SceneObject.SetActive(false);
        for (int i = 0; i < cellPool.Count; i++)
        {
            if (cellPool[i].Cell == cell)
                cellPool[i] = (cell, true);
        }
        poolHasCell = true;
        if (flyDataList.Count > 0)
            return;
        foreach (var (c, _) in cellPool)
        {
            if (EngineObject.IsAlive(c) && c.IsPlaying)
                return;
        }
        RaiseEnd();
        Clear();
    }

    private void RaiseEnd()
    {
        BatchEnded?.Invoke();
        ScriptCall.Call(allFlyEndCallback, "UI");
    }

    private static FlyRequest Read(LuaTable t)
    {
        Vector2 start = ReadVector(t, "startPos"), end = ReadVector(t, "endPos");
        float scale = 0f;
        object? s = t["scale"];
        if (s is not null and not string)
            throw new ArgumentException("FlyIconPool.ShowFlyItem: \"scale\" must be the text of a number");
        if (s is string text && text.Length > 0 && !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale))
            throw new ArgumentException($"FlyIconPool.ShowFlyItem: \"scale\" is not a number: '{text}'");
        return new FlyRequest(start, end, t["iconPath"] as string ?? "", t["spriteName"] as string ?? "", t["effectPath"] as string ?? "", scale);
    }

    private static Vector2 ReadVector(LuaTable t, string key)
    {
        if (t[key] is not LuaTable v)
            throw new ArgumentException($"FlyIconPool.ShowFlyItem: \"{key}\" is missing");
        using (v)
            return new Vector2(ToFloat(v["x"]), ToFloat(v["y"]));
    }

    private static float ToFloat(object? o) => o switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        _ => 0f,
    };
}
