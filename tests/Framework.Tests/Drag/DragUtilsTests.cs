/*
 * Checks how the drag helpers cast from the pointer into the scene and read data off the object
 * they hit, both from C# and through Lua. The constructor readies the Lua state, the scripted
 * pointer and the camera rig, then runs one frame, so a test can query at once. Tests place
 * pickable objects on the ray by depth and layer, attach Lua tables or a plain string, and compare
 * the answers. The tables belong to the test's Lua state, which Dispose closes before the host
 * goes down.
 */
using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.Drag;
using Gorsel.Engine.Input;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.CameraSystem;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.Drag;

/// <summary>The main camera of the "group" rig at the origin looking along +Z; the pointer rests at the screen's centre.</summary>
public sealed class DragUtilsTests : CameraTestBase
{
    private readonly ScriptedInput _input = new();
    private readonly LuaState _lua = new();

    public DragUtilsTests()
    {
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        _lua.Start();
        EngineInput.Source = _input;
        CameraManager.Init("group");
        // The centre being (32, 16) means a 64 by 32 screen; the pick ray then runs along x = y =
        // 0, where Pickable puts its objects.
        _input.MoveMouse(new Vector2(32f, 16f));
        Host.RunFrame();
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private static SceneObject Pickable(string name, float z, int layer = 0)
    {
        SceneObject go = DragUtils.CreateRayCheckGo(name, null);
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.Layer = layer;
        return go;
    }

    private LuaTable Table(string source) => (LuaTable)_lua.DoString("return " + source)[0]!;

    [Fact]
    public void WithoutAHitThePositionIsExactlyTheSentinel()
    {
        Assert.Equal(new Vector3(-999999f, -999999f, -999999f), DragUtils.GetHitPos(0));
        Pickable("Far", 10f);
        // The object's centre lies at z = 10 and the ray meets its near face half a unit earlier,
        // hence 9.5.
        Assert.Equal(new Vector3(0f, 0f, 9.5f), DragUtils.GetHitPos(0));
        Assert.Equal(new Vector3(-999999f, -999999f, -999999f), DragUtils.GetHitPos(3));
        // The object on layer 0 is hit here but carries no table, so the answer is still -1.
        Assert.Equal(-1.0, Convert.ToDouble(_lua.DoString("return Framework.Drag.DragUtils.GetHitIntData('n', -1)")[0]));
    }

    [Fact]
    public void ANegativeLayerCastsOnLayerZeroOnly()
    {
        // The nearer object sits on layer 1, so a cast over both layers would answer 3.5; getting
        // 7.5 for -1 shows that only layer 0 was searched.
        Pickable("Near", 4f, layer: 1);
        Pickable("Far", 8f, layer: 0);
        Assert.Equal(7.5f, DragUtils.GetHitPos(-1).Z, 4);
        Assert.Equal(3.5f, DragUtils.GetHitPos(1).Z, 4);
    }

    [Fact]
    public void IntDataRoundsHalvesToEvenAndAnswersMinusOneWithoutAHitOrData()
    {
        Assert.Equal(-1, DragUtils.GetHitIntData("n", 0));
        SceneObject bare = Pickable("Bare", 5f);
        Assert.Equal(-1, DragUtils.GetHitIntData("n", 0));
        Assert.Null(DragUtils.GetHitStringData("n", 0));

        // Halves go to the even neighbour (2.5 to 2, 3.5 to 4) and numeric text converts. A
        // missing key gives 0, while a value that is no number gives -1, the same as no table at
        // all.
        DragUtils.AddCommonDragData(bare, Table("{ neg = -1, zero = 0, low = 2.5, high = 3.5, text = '12', word = 'x', name = 'cell', flag = true }"));
        (string Key, int Expected)[] cases = [("neg", -1), ("zero", 0), ("low", 2), ("high", 4), ("text", 12), ("missing", 0), ("word", -1), ("flag", -1)];
        foreach ((string key, int expected) in cases)
            Assert.True(expected == DragUtils.GetHitIntData(key, 0), $"{key}: expected {expected}");
        Assert.Equal("cell", DragUtils.GetHitStringData("name", 0));
        Assert.Null(DragUtils.GetHitStringData("low", 0));
    }

    [Fact]
    public void AnInactiveOrMissingHitAnswersNone()
    {
        SceneObject go = Pickable("Cell", 5f);
        DragUtils.AddCommonDragDataSimple(go, "cell-3");
        Assert.Equal("cell-3", DragUtils.GetHitSimpleStringData(0));
        Assert.Same(go.GetComponent<BoxCollider>(), DragUtils.GetHitCom(typeof(BoxCollider), 0));
        Assert.Null(DragUtils.GetHitCom(typeof(MazeController), 0));
        go.SetActive(false);
        Assert.Null(DragUtils.GetHitSimpleStringData(0));
    }

    [Fact]
    public void TheHitTablesFunctionGetsTheTableAndAReplacedTableIsReleased()
    {
        SceneObject go = Pickable("Cell", 5f);
        LuaTable first = Table("{ tap = function(t) t.seen = (t.seen or 0) + 1 end }");
        LuaTable kept = Table("{ }");
        DragUtils.AddCommonDragData(go, first);
        DragUtils.CallHitLuaFunc("tap", 0);
        // By now "seen" holds a number and "" names nothing; both calls must pass quietly and
        // leave the counter at 1.
        DragUtils.CallHitLuaFunc("seen", 0);
        DragUtils.CallHitLuaFunc("", 0);
        Assert.Equal(1.0, Convert.ToDouble(first["seen"]));

        // The object owns its table: attaching another disposes the first, and destroying the
        // object disposes the last.
        DragUtils.AddCommonDragData(go, kept);
        Assert.True(first.IsDisposed);
        EngineObject.Destroy(go);
        Host.RunFrame();
        Assert.True(kept.IsDisposed);
    }
}
