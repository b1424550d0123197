/*
 * Plays drags over the board by moving a scripted mouse and calling the DragCenter, then reads the
 * events that the unit's script table logged. Every test calls Ready first, and those that need
 * the unit to travel also set bounds, since without them it stays at the centre. Carry brings a
 * unit in, and TakeLog empties the log so that each step can be checked alone. Later tests look at
 * the hints and materials of the DragPlane and at what Reset releases. The helpers at the end read
 * the scene itself, because hints are child objects of the cells.
 */
using System.Numerics;
using Framework;
using Framework.CameraSystem;
using Framework.EffectSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Framework.Tests.UI;

/// <summary>The drag field over the package board, seen from straight above; cell ids and places in <see cref="DragBoardPackage"/>.</summary>
public sealed class DragCenterTests : IDisposable
{
    private readonly DragBoardPackage _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The pointer moves first because a unit without a cell is carried from the pointer at once.
    /// With a cell it is put down there instead. InitDrag adds the sensor that is returned.
    /// </summary>
    private DragObjectSensor Carry(Vector3 from, int cell = DragPlane.NoCell)
    {
        _p.Point(from);
        var unit = new SceneObject("Unit");
        _p.Center.InitDrag(unit, _p.Unit(), cell);
        return unit.GetComponent<DragObjectSensor>()!;
    }

    private static PointerEventData At(Vector2 position) => new(null) { Position = position };

    /// <summary>
    /// A carried unit is at height 1 under a camera at height 20, so it sits at 19/20 of the
    /// pointed place: x = -2 becomes -1.9. In the same case z = -6 becomes -5.7 and is then cut to
    /// the bound of -3. The unbounded cases stay at the centre.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> BoundCases => new()
    {
        { false, 10f, 10f, 0f, 0f },
        { false, -6f, 4f, 0f, 0f },
        { true, 10f, 10f, 5f, 3f },
        { true, -10f, -10f, -5f, -3f },
        { true, -2f, -6f, -1.9f, -3f },
    };

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void ACarriedUnitStaysWithinTheBoundsAroundTheCentre(bool bounded, float x, float z, float expectedX, float expectedZ)
    {
        _p.Ready();
        if (bounded)
            _p.Center.SetPlaneBound(3f, -3f, 5f, -5f);
        DragObjectSensor unit = Carry(new Vector3(x, 0, z));
        _p.Center.Draging();
        Vector3 at = unit.Transform.Position;
        Assert.Equal(expectedX, at.X, 1);
        Assert.Equal(expectedZ, at.Z, 1);
        Assert.Equal(1f, at.Y, 3);
    }

    [Fact]
    public void PlacingOnACellEntersAndPutsWithoutAGetAndSnapsOntoTheCell()
    {
        _p.Ready();
        // The pointer is far off the board, so the cell argument alone decides the place: cell 3
        // at x = 1, raised by its PutPos of 0.5.
        DragObjectSensor unit = Carry(new Vector3(8, 0, 8), cell: 3);
        Assert.Equal(["OnDragEnter 3", "OnDragPut 3"], _p.TakeLog());
        Assert.False(_p.Center.IsCarrying);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), unit.Transform.Position);
        Assert.Equal(GameConfig.NPCLayer, unit.SceneObject.Layer);
        Assert.Equal(3, unit.CurPos);
    }

    [Fact]
    public void PickingUpGetsThenLeavesTheCellAndMovesTheUnitToTheDragLayer()
    {
        _p.Ready();
        _p.Center.SetPlaneBound(10f, -10f, 10f, -10f);
        DragObjectSensor unit = Carry(new Vector3(1, 0, 0), cell: 3);
        _p.TakeLog();
        _p.Center.StartDrag(unit);
        string[] log = _p.TakeLog();
        // Only the first two events are compared; the pointer still rests over cell 3, and what
        // the drag logs after leaving it is left open.
        Assert.Equal(["OnDragGet 3", "OnDragLeave 3"], log[..2]);
        Assert.Equal(GameConfig.DragLayer, unit.SceneObject.Layer);
        Assert.NotNull(_p.Center.DragCamera);
    }

    /// <summary>
    /// The id 99 is what a unit without a cell reports. A cell box reaches 0.9 from its middle, so
    /// z = -0.5 is still on the middle row, while z = -7 is well past cell 0, which ends at -3.9.
    /// </summary>
    public static TheoryData<Vector3, string[], bool> MoveCases => new()
    {
        // Onto the locked cell 4: the cell is left, not entered; the unit is put down lifted, without a cell.
        { new Vector3(3, 0, -0.5f), ["OnDragLeave 2", "OnDragPut 99"], true },
        // Onto the bare field: one leave.
        { new Vector3(0, 0, -7), ["OnDragLeave 2", "OnDragPut 99"], true },
        // Onto cell 3: leave, enter, and put there.
        { new Vector3(1, 0, -0.5f), ["OnDragLeave 2", "OnDragEnter 3", "OnDragPut 3"], false },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void MovingOverCellsReportsEachChangeOnce(Vector3 to, string[] expected, bool staysLifted)
    {
        _p.Ready();
        _p.Center.SetPlaneBound(10f, -10f, 10f, -10f);
        DragObjectSensor unit = Carry(new Vector3(-1, 0, -0.5f));
        _p.Center.Draging();
        Assert.Equal(["OnDragGet 99", "OnDragEnter 2"], _p.TakeLog());
        _p.Point(to);
        _p.Center.Draging();
        // The pointer rests for two more frames, which must not repeat the leave or the enter.
        _p.Scope.RunFrames(2);
        _p.Center.StopDrag(-1);
        Assert.Equal(expected, _p.TakeLog());
        Assert.Equal(staysLifted ? 1f : 0.5f, unit.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Nine pixels still count as a tap and eleven as a drag. On the locked cell an eleven pixel
    /// move gives neither a pick-up nor a click.
    /// </summary>
    public static TheoryData<int, float, bool, string?> PressCases => new()
    {
        { 2, 9f, false, "OnDragClick 2" },
        { 2, 11f, true, null },
        // A unit on a locked cell is never picked up, but a tap still reaches it.
        { 4, 11f, false, null },
        { 4, 4f, false, "OnDragClick 4" },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void APressPicksUpOnlyPastTenPixelsAndOnlyFromAnUnlockedCell(int cell, float move, bool picked, string? click)
    {
        _p.Ready();
        DragObjectSensor unit = Carry(new Vector3(0, 0, 0), cell);
        _p.TakeLog();
        Vector2 press = _p.Point(unit.Transform.Position);
        unit.OnPointerDown(At(press));
        _p.Input.MoveMouse(press + new Vector2(move, 0));
        _p.Scope.RunFrame();
        Assert.Equal(picked, _p.Center.IsCarrying);
        if (picked)
        {
            Assert.Equal(["OnDragGet 2", "OnDragLeave 2"], _p.TakeLog()[..2]);
            return;
        }
        if (click != null)
        {
            // The click cases move 9 and 4 pixels, so the condition is false and the pointer rests
            // at its offset for another frame before the release.
            _p.Input.MoveMouse(press + new Vector2(move > 9f ? 0 : move, 0));
            _p.Scope.RunFrame();
        }
        // The event carries the press position even when the mouse is 11 pixels away, so the
        // missing click on the locked cell must come from the mouse's movement.
        unit.OnPointerUp(At(press));
        string[] log = _p.TakeLog();
        Assert.Equal(click == null ? [] : [click], log);
    }

    [Fact]
    public void ARayLevelWithItsHitMovesNothing()
    {
        _p.Ready();
        Camera camera = CameraManager.GetMainCamera()!;
        // Camera and wall centre share height 1 and the view is level, so the ray never changes
        // height. Any step that divides by the height between ray origin and hit would divide by
        // zero.
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.Transform.Rotation = Quaternion.Identity;
        var wall = DragCenter.CreateFieldBox("Wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.Transform.LocalScale = new Vector3(20, 20, 0.1f);
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(2, 0, 1);
        DragObjectSensor sensor = unit.AddComponent<DragObjectSensor>();
        Vector2 ahead = _p.Point(new Vector3(0, 1, 5));
        Ray ray = camera.ScreenPointToRay(new Vector3(ahead.X, ahead.Y, 0));
        // Proves the setup before the drag starts: the ray does hit the field, at the height it
        // started from.
        Assert.True(Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, 1 << GameConfig.DragFieldLayer));
        Assert.Equal(ray.Origin.Y, hit.Point.Y, 4);

        _p.Center.StartDrag(sensor);
        // The unit is lifted from height 0 to 1, while x and z stay as they were.
        Assert.Equal(new Vector3(2, 1, 1), unit.Transform.Position);
    }

    [Fact]
    public void SupportHintsAreKeptPerEntityAndTurnedFromTheCellToEachSupport()
    {
        DragPlane plane = _p.Ready();
        // From cell 1 at (-3, 0) to cell 2 at (-1, 0) is straight along x, so 90 degrees; to cell
        // -1 at (0, 3) it is (3, 3), so 45. There is no cell 77, so it is skipped.
        plane.ShowGridSupportHint(1, 1, _p.Array(2, -1, 77));
        Assert.Equal(90f, Yaw(plane, 2), 2);
        Assert.Equal(45f, Yaw(plane, -1), 2);
        // The yaws are read before this call because it adds a second entity's hint to cell -1.
        // The counts include the entity's own cell: 1 + 2 supports and 1 + 1.
        plane.ShowGridSupportHint(2, -1, _p.Array(0));
        Assert.Equal(3, plane.SupportCount(1));
        Assert.Equal(2, plane.SupportCount(2));

        // A null list clears the hints of entity 1 alone.
        plane.ShowGridSupportHint(1, 0, null);
        Assert.Equal(0, plane.SupportCount(1));
        Assert.Equal(2, plane.SupportCount(2));
        Assert.Empty(Effects(plane, 2));

        plane.ShowGridLockHint(5, _p.Array(1, 2, 99));
        Assert.Equal(2, plane.LockCount(5));
        plane.ShowGridLockHint(5, _p.Array());
        Assert.Equal(0, plane.LockCount(5));
    }

    [Fact]
    public void SelectingRestoresThePreviousCellsSideMaterial()
    {
        DragPlane plane = _p.Ready();
        var shader = Gorsel.Engine.UI.Shaders.UIShaders.Find(Gorsel.Engine.UI.Shaders.UIShaderLibrary.DefaultName);
        plane.gridL = new Gorsel.Engine.Assets.Material(shader) { Name = "L" };
        plane.gridR = new Gorsel.Engine.Assets.Material(shader) { Name = "R" };
        plane.gridM = new Gorsel.Engine.Assets.Material(shader) { Name = "M" };
        plane.gridSelect = new Gorsel.Engine.Assets.Material(shader) { Name = "S" };
        // Ready runs again so that the cells take the materials just assigned; they are told apart
        // by name only.
        plane.Ready();
        plane.SetGridSelect(-1);
        plane.SetGridSelect(2);
        Assert.Equal("R", Material(plane, -1));
        Assert.Equal("S", Material(plane, 2));
        Assert.Equal("M", Material(plane, 0));
        Assert.Equal(Vector3.Zero, plane.GetGridPos(42));
    }

    [Fact]
    public void ReadyAndResetAHundredTimesLeaveObjectsAndLoadersFlat()
    {
        // One full round, with a carried unit, comes before the baseline, so objects that are made
        // once and kept do not look like growth. Frames run before each count so that pending
        // removals can finish.
        _p.Ready();
        _p.Center.StartDrag(Carry(new Vector3(0, 0, 0)));
        _p.Center.Reset();
        _p.Scope.RunFrames(2);
        int objects = CountObjects();
        for (int i = 0; i < 100; i++)
        {
            DragPlane plane = _p.Ready();
            plane.ShowGridPutHint(1, false);
            _p.Center.Reset();
        }
        _p.Scope.RunFrames(2);
        Assert.Equal(objects, CountObjects());
        Assert.Null(_p.Center.GridPlane);
        Assert.Null(_p.Center.DragCamera);
        LoaderPair? pair = LoaderFactory.Instance.GetPair<ObjectLoader>("drag/board.prefab");
        // Passes when there is no pair, no loader in it, or a loader that nobody references any
        // more.
        Assert.True(pair?.syncLoader is null or { RefCount: 0 }, "the board loader is still held");
    }

    /// <summary>
    /// Turns +Z by the hint's rotation and measures it from +Z towards +X, so +X is 90 degrees.
    /// Single throws unless exactly one hint is on at the cell.
    /// </summary>
    private static float Yaw(DragPlane plane, int cell)
    {
        EffectController link = Effects(plane, cell).Single();
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, link.Transform.LocalRotation);
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return yaw;
    }

    /// <summary>
    /// Hints that are inactive or switched off may remain as children, so only those that are
    /// active and on are counted.
    /// </summary>
    private static List<EffectController> Effects(DragPlane plane, int cell)
    {
        var found = new List<EffectController>();
        Transform t = plane.Grids[cell].Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject is { ActiveSelf: true } child && child.GetComponent<EffectController>() is { } e && e.IsOn())
                found.Add(e);
        }
        return found;
    }

    private static string? Material(DragPlane plane, int cell) =>
        plane.Grids[cell].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial?.Name;

    private static int CountObjects()
    {
        var roots = new List<SceneObject>();
        int n = 0;
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (SceneObject root in roots)
                n += Count(root.Transform);
        }
        return n;
    }

    /// <summary>
    /// Counts the object itself and everything below it, inactive children included.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }
}
