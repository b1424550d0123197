/*
 * Exercises the placement editor from zone setup through selecting and dragging models to locks,
 * back planes and level-of-detail groups. The constructor places two walls; Zone turns one into a
 * panel with a grid, and Model registers a draggable object with the same center. Tests move the
 * pointer with Point, send events to the center or to a model, and compare the calls recorded on
 * the script side, which TakeLog returns and clears. The grid dimensions are read through static
 * members of the panel, so a zone has to be set up before cell numbers or the corner position are
 * used.
 */
using System.Numerics;
using Framework;
using Framework.CameraSystem;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Framework.Tests.UI;

/// <summary>
/// The placement editor over <see cref="RearHousePackage"/>: zones "Floor_A" on a wall object at (-5, 0, 0) and "Wall" on one
/// at (5, 0, 0), each a 4 x 3 grid of cells of 1, seen by a camera 10 in front.
/// </summary>
public sealed class RearHouseDragTests : IDisposable
{
    private readonly RearHousePackage _p = new();

    /// <summary>
    /// The walls must exist before Zone is called, since a zone takes its position from the wall
    /// with its name.
    /// </summary>
    public RearHouseDragTests()
    {
        Wall("Floor_A", -5f);
        Wall("Wall", 5f);
    }

    public void Dispose() => _p.Dispose();

    private static void Wall(string name, float x)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(x, 0, 0);
        wall.AddComponent<PlainMaterial>();
        wall.AddComponent<MeshRenderer>();
    }

    private RearHouseDragPanel Zone(string name)
    {
        RearHouseDragPanel panel = _p.Center.Ready(name, _p.Zone(name))!;
        // The arguments are 3 rows, 4 columns and a cell size of 1, so a zone is 4 wide and 3 high
        // around its wall.
        panel.SetGridCount(3, 4, 1f);
        return panel;
    }

    private RearHouseDragController Model(int id, string zone)
    {
        var go = new SceneObject("Model" + id);
        RearHouseDragController c = _p.Center.InitDrag(go, _p.Model(), id);
        c.zoneName = zone;
        c.gridIndex = id * 10;
        return c;
    }

    /// <summary>
    /// Counts objects by name over the roots of every loaded scene and, through the overload below,
    /// all their descendants, so a leftover is found wherever it was parented.
    /// </summary>
    private static int Count(string name)
    {
        var roots = new List<SceneObject>();
        int n = 0;
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (SceneObject root in roots)
                n += Count(root.Transform, name);
        }
        return n;
    }

    private static int Count(Transform t, string name)
    {
        // A destroyed object counts as 0, but its children are still visited.
        int n = t.SceneObject.Name == name && !t.IsDestroyed ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i), name);
        return n;
    }

    [Fact]
    public void TwoZonesSetTheRaycasterAndCanvasOnceAndResetPutsThemBackAndRemovesTheRoots()
    {
        PhysicsRaycaster raycaster = CameraManager.GetMainCamera()!.SceneObject.AddComponent<PhysicsRaycaster>();
        raycaster.EventMask = 0x0F;
        Canvas canvas = UIFactory.Instance.UIRootEntity.SceneObject.GetComponent<Canvas>()!;
        Zone("Floor_A");
        // The mask is changed between the two zones to show that only the first one captures it:
        // the second leaves 0x33 alone, and Reset later brings back 0x0F, not 0x33.
        raycaster.EventMask = 0x33;
        Zone("Wall");
        Assert.Equal(0x33, raycaster.EventMask);
        Assert.Equal(100, canvas.SortingOrder);
        Assert.Equal(2, _p.Center.Zones.Count);
        Assert.Equal(new Vector3(5, 0, 0.01f), _p.Center.Zones["Wall"].Transform.Position);
        // The lock and stage data give Reset more to clean up than the bare zone.
        _p.Center.Zones["Wall"].InitCreation(_p.Table("{ size = { x = 2, y = 2 }, lock = {}, stageLevel = { levelPos = { { x = 1, y = 1, z = 0 } }, forbidInfo = { x = 1, y = 1, z = 1 } } }"));

        _p.Center.Reset();
        // Lets pending destruction finish before the objects are counted.
        _p.Scope.RunFrames(2);
        Assert.Equal(0x0F, raycaster.EventMask);
        Assert.Equal(-100, canvas.SortingOrder);
        Assert.Empty(_p.Center.Zones);
        foreach (string name in new[] { "Floor_ARoot", "WallRoot", "ModelRoot", "LockRoot", "StageRoot", "GridPlane" })
            Assert.True(Count(name) == 0, name + " is still there");

        // Setting up after a reset must build each root again, exactly once.
        Zone("Wall");
        Assert.Equal(1, Count("WallRoot"));
        Assert.Equal(1, Count("ModelRoot"));
    }

    [Fact]
    public void AHitSelectsItsZoneEvenWhenTheNameHoldsAnUnderscore()
    {
        Zone("Floor_A");
        Zone("Wall");
        _p.Point(new Vector3(-5, 0.5f, 0));
        _p.Center.ChangeEventState("click", 0, 0);
        // Floor_A covers x from -7 to -3 and Wall from 3 to 7, so 5.5 falls in the second and the
        // later 0 in neither.
        _p.Point(new Vector3(5.5f, 0, 0));
        _p.Center.ChangeEventState("click", 0, 0);
        // Over no field the zero point goes to the zone chosen before.
        _p.Point(new Vector3(0, 0, 0));
        _p.Center.ChangeEventState("click", 0, 0);
        Assert.Equal(["Floor_A click -5.0 0.5", "Wall click 5.5 0.0", "Wall click 0.0 0.0"], _p.TakeLog());
    }

    [Fact]
    public void PinchStopsTheReportsOfADragAndDragEndStopsTheDrag()
    {
        Zone("Wall");
        RearHouseDragController model = Model(1, "Wall");
        // Drops the entries logged while the model was registered, so that the next comparison
        // sees only the click and the drag.
        _p.TakeLog();
        _p.Point(new Vector3(5, 1, 0));
        model.SetClick();
        model.SetDragBegin();
        Assert.True(_p.Center.IsDrag);
        Assert.Equal(["click 5.0 1.0", "begin 5.0 1.0", "Wall  5.0 1.0"], _p.TakeLog());
        _p.Point(new Vector3(6, 1, 0));
        // Moving the pointer is enough to make an active drag report. Only the last entry is
        // compared, as there may be more than one.
        Assert.Equal("Wall  6.0 1.0", _p.TakeLog().Last());

        // Three separate stages follow: pinch silences the reports but leaves IsDrag set, dragEnd
        // clears IsDrag but keeps CurDrag, and clearDrag drops CurDrag.
        _p.Center.ChangeEventState("pinch", 0, 0);
        _p.Point(new Vector3(4, 1, 0));
        Assert.Empty(_p.TakeLog());
        Assert.True(_p.Center.IsDrag);
        _p.Center.ChangeEventState("dragEnd", 0, 0);
        Assert.False(_p.Center.IsDrag);
        Assert.NotNull(_p.Center.CurDrag);
        _p.Center.ChangeEventState("clearDrag", 0, 0);
        Assert.Null(_p.Center.CurDrag);
    }

    [Fact]
    public void AModelEntersOnceAndADragBeginOnAnotherModelDragsTheSelectedOne()
    {
        Zone("Wall");
        RearHouseDragController first = Model(1, "Wall");
        Assert.Equal(["enter 0 0"], _p.TakeLog());
        // Registering the same object again must not send a second "enter" to the script.
        _p.Center.InitDrag(first.SceneObject, _p.Model(), 1);
        Assert.Empty(_p.TakeLog());
        RearHouseDragController second = Model(2, "Wall");
        _p.TakeLog();
        _p.Point(new Vector3(5, 0, 0));
        first.SetClick();
        // The drag goes to the model selected by the click, not to the one that received the begin
        // event, and moves it to the drag layer.
        second.SetDragBegin();
        Assert.True(first.sensor!.IsDrag);
        Assert.False(second.sensor!.IsDrag);
        Assert.Equal(GameConfig.DragLayer, first.TopModel.Layer);
    }

    [Fact]
    public void TheLodGroupIsSetUpByTheSecondLevelPieceAndOddLevelsStayOut()
    {
        RearHouseDragController model = Model(1, "Wall");
        SceneObject Piece(string name)
        {
            var piece = new SceneObject(name);
            piece.AddComponent<MeshRenderer>();
            return piece;
        }
        // Level -1 marks a piece without level of detail, so no group is created.
        model.SetLodGroup(Piece("Plain"), -1);
        Assert.Null(model.LodGroup);
        model.SetLodGroup(Piece("Near"), 0);
        Assert.NotNull(model.LodGroup);
        // Level 0 creates the group but leaves it empty; the LODs are only filled in when level 1
        // arrives.
        Assert.Equal(0, model.LodGroup!.LodCount);
        // The expected message has to be announced before the call that logs it.
        _p.Scope.ExpectLog("LOD level 5");
        model.SetLodGroup(Piece("Odd"), 5);
        model.SetLodGroup(Piece("Far"), 1);
        LOD[] lods = model.LodGroup.GetLODs();
        Assert.Equal([0.5f, 0.01f], lods.Select(l => l.ScreenRelativeTransitionHeight));
        Assert.Equal(LODFadeMode.CrossFade, model.LodGroup.FadeMode);
        // All four pieces are parented under the tween root, including "Odd", which is missing
        // from the LOD array.
        Assert.Equal(4, model.TweenRoot!.Transform.ChildCount);
    }

    [Fact]
    public void GreyIsCapturedOnceAndTheScalePunchRestartsFromUnitScale()
    {
        RearHouseDragController model = Model(1, "Wall");
        var first = new SceneObject("First");
        MeshRenderer r1 = Renderer(first);
        model.SetLodGroup(first, -1);
        // The first call captures the renderers present at that moment, so the piece added
        // afterwards stays ungreyed even when grey is requested again.
        model.SetGray(true);
        var later = new SceneObject("Later");
        MeshRenderer r2 = Renderer(later);
        model.SetLodGroup(later, -1);
        model.SetGray(true);
        Assert.True(r1.Material!.IsKeywordEnabled("_SETGRAY_ON"));
        Assert.False(r2.Material!.IsKeywordEnabled("_SETGRAY_ON"));
        model.SetGray(false);
        Assert.False(r1.Material.IsKeywordEnabled("_SETGRAY_ON"));

        model.TweenScale(9f, 0.5f);
        _p.Scope.RunFrames(4);
        Assert.NotEqual(Vector3.One, model.TweenRoot!.Transform.LocalScale);
        model.TweenScale(9f, 0.5f);
        // Restarting in mid-punch returns to scale 1 at once; otherwise the second punch would
        // start from a distorted size and could end on it.
        Assert.Equal(Vector3.One, model.TweenRoot.Transform.LocalScale);
        _p.Scope.RunFrames(60);
        Assert.Equal(1f, model.TweenRoot.Transform.LocalScale.X, 4);
    }

    private static MeshRenderer Renderer(SceneObject go)
    {
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // Each renderer gets its own material, so a keyword set on one does not show up on the
        // other.
        r.SharedMaterial = new Gorsel.Engine.Assets.Material(Gorsel.Engine.UI.Shaders.UIShaders.Find(Gorsel.Engine.UI.Shaders.UIShaderLibrary.DefaultName));
        return r;
    }

    [Fact]
    public void BackPlanesAreRebuiltByASecondCallAndColouredByMode()
    {
        RearHouseDragController model = Model(1, "Wall");
        model.InitBackPlanes(2);
        SceneObject firstRoot = model.BackRoot!;
        model.InitBackPlanes(3);
        // The old root is only checked after a frame, which gives its destruction time to
        // complete.
        _p.Scope.RunFrame();
        Assert.True(firstRoot.IsDestroyed);
        Assert.Equal(3, model.BackPlanes.Count(p => p is { IsDestroyed: false }));
        Assert.False(model.BackRoot!.ActiveSelf);
        // Three load entries, not five, show that the two planes of the first call gave theirs up.
        Assert.Equal(3, LoaderUtils.Id2LoadInfo.Values.Count(i => i.path == RearHouseDragController.ModelBackPath));

        // The last argument is a zero-based plane index: 2 is the third plane, while 3 is past the
        // end and ignored.
        model.SetBackSize(2, 3, 2);
        model.SetBackSize(9, 9, 3);
        Assert.Equal(new Vector3(2, 3, 1), model.BackPlanes[2]!.Transform.LocalScale);
        // Mode 1 also shifts the root by 0.003 along z, and mode 7 below puts it back at zero.
        model.SetBackColor(1);
        Assert.Equal(new Vector3(0, 0, 0.003f), model.BackRoot.Transform.LocalPosition);
        Color chosen = model.BackPlanes[0]!.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color");
        Assert.Equal(107 / 255f, chosen.R, 3);
        model.SetBackColor(7);
        Assert.Equal(Vector3.Zero, model.BackRoot.Transform.LocalPosition);
    }

    /// <summary>
    /// Cell, row and column all count from 1 on 4 columns. Cell 5 is row 2, column 1; cell 8 has
    /// remainder 0 and must become row 2, column 4, not row 3, column 0.
    /// </summary>
    public static TheoryData<int, float, float> CellCases => new()
    {
        { 1, 1, 1 },
        { 4, 1, 4 },
        { 5, 2, 1 },
        { 8, 2, 4 },
        { 12, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void CellsCountRowByRowAndAMultipleOfTheColumnsIsTheLastColumn(int cell, float row, float column)
    {
        Zone("Wall");
        Assert.Equal(new Vector2(row, column), RearHouseDragPanel.Grid2RowColumn(cell));
    }

    [Fact]
    public void LocksCountEveryElementAsALevelAndUnlockUpToALevel()
    {
        RearHouseDragPanel zone = Zone("Wall");
        // The corner is the wall's x of 5 plus half of 4 columns, and half of 3 rows: (7, 1.5).
        // Columns then run towards smaller x.
        Assert.Equal(new Vector2(5 + 2, 1.5f), RearHouseDragPanel.LeftUpPos);
        // The 7 is not a table, so it yields no lock but still uses up level 2; the third element
        // therefore has level 3. It also has no desc.
        zone.InitCreation(_p.Table("{ size = { x = 4, y = 3 }, lock = { { pos = { x = 1, y = 1, z = 1 }, desc = 'one' }, 7, { pos = { x = 6, y = 2, z = 1 } } } }"));
        Assert.Equal([1, 3], zone.Locks.Select(l => l.level));
        // Cell 1 is the corner cell: its lock sits on the middle of its top edge.
        Vector3 first = zone.Locks[0].go!.Transform.Position;
        Assert.Equal(7 - 0.5f, first.X, 4);
        Assert.Equal(1.5f, first.Y, 4);
        Assert.Equal("one", zone.Locks[0].text!.Value);

        // Level 0 clears the stencil whatever vector is passed, and shows the yellow lock on the
        // first level.
        zone.SetUnLockArea(0, new Vector4(1, 2, 3, 4));
        Assert.Equal(Vector4.Zero, zone.LockBackground!.GetVector("_StencilVec"));
        Assert.True(zone.Locks[0].yellowLock!.SceneObject.ActiveSelf);
        // From level 1 upwards the vector is stored as given. At level 2 both lock objects are
        // inactive, the one of level 3 included.
        zone.SetUnLockArea(2, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), zone.LockBackground.GetVector("_StencilVec"));
        Assert.All(zone.Locks, l => Assert.False(l.go!.ActiveSelf));
        Assert.False(zone.Locks[1].yellowLock!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAGridTheCreationBuildsNothing()
    {
        // Calls Ready directly instead of Zone, so SetGridCount is skipped and InitCreation stops
        // with a log message before it creates the lock root.
        RearHouseDragPanel zone = _p.Center.Ready("Wall", null)!;
        _p.Scope.ExpectLog("no columns");
        zone.InitCreation(_p.Table("{ size = { x = 4, y = 3 }, lock = { { pos = { x = 1, y = 1, z = 1 } } } }"));
        Assert.Empty(zone.Locks);
        Assert.Null(zone.LockRoot);
    }

    [Fact]
    public void SetUnLockAreaAtZeroWithoutLocksChangesOnlyTheStencil()
    {
        RearHouseDragPanel zone = Zone("Wall");
        zone.InitCreation(_p.Table("{ size = { x = 4, y = 3 }, lock = {} }"));
        // A non-zero start value makes the reset to zero visible. With no locks, there is also no
        // first lock to highlight, and the call must not fail on that.
        zone.LockBackground!.SetVector("_StencilVec", Vector4.One);
        zone.SetUnLockArea(0, Vector4.One);
        Assert.Equal(Vector4.Zero, zone.LockBackground.GetVector("_StencilVec"));
        Assert.Empty(zone.Locks);
    }
}
