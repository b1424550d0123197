using System.Numerics;
using Brisle.Binding;
using Framework.AudioSystem;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The notice area: queues notices from the scripts, shows the next one once the previous one has finished
/// rising, stacks the visible ones upwards by <see cref="cellHeight"/>, fades the oldest out early when more than
/// <see cref="msgMaxCount"/> are on screen, and parks finished notice objects for reuse. Main thread only.
/// </summary>
[LuaBind]
public sealed class MsgMovePool : Component
{
    /// <summary>Notice template (with a <see cref="MsgMoveCell"/>).</summary>
    public SceneObject? Cell;
    /// <summary>Notices on screen before the oldest is faded out early.</summary>
    public int msgMaxCount = 5;
    /// <summary>Vertical spacing of stacked notices, UI units.</summary>
    public int cellHeight = 30;
    /// <summary>The next queued notice may be shown.</summary>
    public bool CanNext = true;

    [NonCloned] private readonly List<MsgObject> msgWaitList = new();
    [NonCloned] private readonly List<MsgMoveCell> cells = new();
    [NonCloned] private readonly Stack<MsgMoveCell> poolStack = new();
    [NonCloned] private Transform? poolRoot;

    /// <summary>Notices on screen, oldest first.</summary>
    [LuaIgnore]
    public IReadOnlyList<MsgMoveCell> Cells => cells;

    /// <summary>Notices waiting to be shown.</summary>
    [LuaIgnore]
    public int WaitingCount => msgWaitList.Count;

    /// <summary>Idle notice objects.</summary>
    [LuaIgnore]
    public int IdleCount => poolStack.Count;

    /// <summary>Queues a notice: text, icon atlas path and sprite name (empty: no icon), sound path (empty: none).</summary>
    public void ShowMsg(string? msg, string? iconPath, string? spriteName, string? sfxPath) =>
        msgWaitList.Add(new MsgObject(msg ?? "", iconPath ?? "", spriteName ?? "", sfxPath ?? ""));

    /// <summary>Parks a notice object under the inactive "PoolRoot" for reuse.</summary>
    public void ReturnCell(MsgMoveCell? cell)
    {
        if (cell is null || !EngineObject.IsAlive(cell))
            return;
        if (poolRoot is null || !EngineObject.IsAlive(poolRoot))
        {
            var root = new SceneObject("PoolRoot");
            root.Transform.SetParent(Transform, false);
            root.Transform.LocalPosition = Vector3.Zero;
            root.SetActive(false);
            poolRoot = root.Transform;
        }
        cell.Clear();
        cell.StopAll();
        cell.SceneObject.SetActive(false);
        cell.Transform.SetParent(poolRoot, false);
        cells.Remove(cell);
        if (!poolStack.Contains(cell))
            poolStack.Push(cell);
    }

    protected override void OnUpdate()
    {
        if (msgWaitList.Count > 0 && CanNext)
        {
            var m = msgWaitList[0];
            msgWaitList.RemoveAt(0);
            CanNext = false;
            MsgMoveCell? cell = GetCell();
            if (cell is null)
            {
                CanNext = true;
            }
            else
            {
                cell.Show(m.msg, m.iconPath, m.spriteName);
                if (m.sfxPath.Length > 0)
                    AudioHub.PlayUISfxByPath(m.sfxPath, 1, 1f);
                cells.Add(cell);
                if (cells.Count > msgMaxCount)
                    cells[0].ForceHide();
            }
        }
        if (cells.Count == 0)
            return;
        float newest = cells[^1].Transform.LocalPosition.Y;
        for (int k = 1; k < cells.Count; k++)
            cells[cells.Count - 1 - k].Transform.LocalPosition = new Vector3(0f, newest + k * cellHeight, 0f);
    }

    private MsgMoveCell? GetCell()
    {
        while (poolStack.TryPop(out var idle))
        {
            if (!EngineObject.IsAlive(idle))
                continue;
            idle.Transform.SetParent(Transform, false);
            idle.Transform.LocalPosition = Vector3.Zero;
            return idle;
        }
        if (Cell is null)
            return null;
        var go = SceneObject.Instantiate(Cell, null, worldPositionStays: false);
        var cell = go.GetComponent<MsgMoveCell>();
        if (cell is null)
        {
            SceneObject.Destroy(go);
            Gorsel.Engine.Core.EngineLog.Error($"UI: notice template '{Cell.Name}' has no MsgMoveCell; the notice is dropped");
            return null;
        }
        cell.initControl();
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        cell.initAni(this);
        return cell;
    }

    /// <summary>One queued notice.</summary>
    public readonly record struct MsgObject(string msg, string iconPath, string spriteName, string sfxPath);
}
