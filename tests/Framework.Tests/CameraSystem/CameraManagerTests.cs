/*
 * Covers the static camera manager: node keys, switching between nodes, the change callback,
 * deletion, reset and the calls it forwards to the main camera. A test usually calls Init to build
 * the group, adds nodes from templates, and then switches, which hangs the group at the node's
 * anchor. Keys start at 1 because 0 stands for no node, or for the default node when passed to
 * SwitchToNode. Callbacks are Lua functions that write into a notes table, which the test reads
 * back as one string.
 */
using System.Numerics;
using Brisle;
using Framework;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.CameraSystem;

public sealed class CameraManagerTests : CameraTestBase
{
    [Fact]
    public void KeysAreNeverReused()
    {
        CameraManager.Init("group");
        // Type None and an undefined type both give 0 and use up no key, so the first real node
        // still gets 1.
        Assert.Equal(0, CameraManager.AddControllerNode("free", CameraControllerNodeType.None));
        Assert.Equal(0, CameraManager.AddControllerNode("free", (CameraControllerNodeType)9));
        Assert.Equal(1, CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController));
        Assert.Equal(2, CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController));
        Assert.Equal(3, CameraManager.AddControllerNode("follow", CameraControllerNodeType.TargetController));
        CameraManager.DelControllerNode(2);
        Assert.Null(CameraManager.GetControlNodeTransform(2));
        // Key 2 is free again after the deletion, yet the counter moves on to 4, so a stale key
        // held by a script cannot reach a newer node.
        Assert.Equal(4, CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController));
    }

    [Fact]
    public void TheFirstSwitchHasNoCallbackAndHangsTheGroupAtTheAnchor()
    {
        using var lua = NewLua();
        CameraManager.Init("group");
        int node = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        CameraManager.SetModeChangeCallBack(Fn(lua, "function(a, b) note(a .. '>' .. b) end"));
        Assert.Null(CameraManager.GetCurCameraGroupTransform());
        // The 2 s are ignored here: with no earlier node there is no pose to blend from, so the
        // camera stands at the template's (0, 10, -10) at once and no blend component is made.
        CameraManager.SwitchToNode(2f, node);
        Assert.Equal("", Notes(lua));
        Transform anchor = CameraManager.GetControlNodeTransform(node)!;
        Assert.Same(anchor, CameraManager.GetCurCameraGroupTransform());
        Camera main = CameraManager.GetMainCamera()!;
        Assert.Equal(new Vector3(0, 10, -10), main.Transform.Position);
        Assert.Null(((FreeControllerNode)CameraManager.GetNode(node)!).LerpComp);

        // The default node 0 means none; the active node again does nothing.
        CameraManager.SwitchToNode(0f, 0);
        CameraManager.SwitchToNode(0f, node);
        Assert.Equal("", Notes(lua));
    }

    [Fact]
    public void ASwitchCallsBackWithBothKeysBeforeLeavingTheOldNode()
    {
        using var lua = NewLua();
        CameraManager.Init("group");
        int one = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        int two = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        CameraManager.SetDefaultNode(one);
        // Key 0 resolves to the default node, so this activates the first node. It happens before
        // the callback is set and leaves no note.
        CameraManager.SwitchToNode(0f, 0);
        CameraManager.SetModeChangeCallBack(Fn(lua, """
            function(a, b)
                note(a .. '>' .. b .. ':' .. tostring(Framework.CameraSystem.CameraManager.GetCurNode().inActive))
            end
            """));
        CameraManager.SwitchToNode(0f, two);
        // The note is taken during the callback, when the current node is still the old one and
        // its inActive is true; it turns false once the switch is complete.
        Assert.Equal("1>2:true", Notes(lua));
        Assert.False(CameraManager.GetNode(one)!.inActive);
    }

    [Fact]
    public void AFreeNodeBlendsFromThePreviousPoseAndItsBlendSwitchesItselfOff()
    {
        CameraManager.Init("group");
        int first = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        int second = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        CameraManager.GetControlNodeTransform(first)!.Position = new Vector3(10, 0, 0);
        CameraManager.SwitchToNode(0f, first);
        CameraManager.SwitchToNode(2f, second);
        Camera main = CameraManager.GetMainCamera()!;
        // The camera has not moved yet: a timed switch begins at the pose it had under the first
        // node.
        Assert.Equal(new Vector3(10, 0, 0), main.Transform.Position);
        Host.RunFrames(60);
        // Halfway through the 2 s, x is midway between 10 and 0.
        Assert.Equal(5f, main.Transform.Position.X, 1);
        // Brings the total to 121 frames, one more than the blend needs. The blend component is
        // checked a frame later, when it has switched itself off.
        Host.RunFrames(61);
        Assert.Equal(new Vector3(0, 10, -10), main.Transform.Position);
        TransformLerpComp lerp = ((FreeControllerNode)CameraManager.GetNode(second)!).LerpComp!;
        Host.RunFrame();
        Assert.False(lerp.Enabled);
    }

    [Fact]
    public void DeletingTheActiveNodeKeepsTheMainCameraAndCountsTheNodeAsGone()
    {
        CameraManager.Init("group");
        int node = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        CameraManager.SetDefaultNode(node);
        CameraManager.SwitchToNode(0f, node);
        Camera main = CameraManager.GetMainCamera()!;
        CameraManager.DelControllerNode(node);
        // Gives deferred destruction a frame to happen, so a camera destroyed along with the node
        // would be noticed. The group has to leave the anchor before the node goes.
        Host.RunFrame();
        Assert.False(main.IsDestroyed);
        Assert.Same(main, CameraManager.GetMainCamera());
        Assert.Null(CameraManager.GetCurCameraGroupTransform());
        Assert.Null(CameraManager.GetCurNode());
        // Deleting the default node also clears the default, so key 0 cannot lead to a node that
        // is gone.
        Assert.Equal(0, CameraManager.Instance.defaultNode);
        int next = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        CameraManager.SwitchToNode(1f, next);
        Assert.Same(CameraManager.GetControlNodeTransform(next), CameraManager.GetCurCameraGroupTransform());
    }

    [Fact]
    public void TheGameResetDestroysTheManagerAndTheNextUseMakesAFreshOne()
    {
        CameraManager.Init("group");
        CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        SceneObject root = CameraManager.GetRoot();
        Camera main = CameraManager.GetMainCamera()!;
        Steward.Instance!.OnGameReset();
        Host.RunFrame();
        Assert.False(CameraManager.HasInstance);
        Assert.True(root.IsDestroyed);
        Assert.True(main.IsDestroyed);
        Assert.Null(CameraManager.GetMainCamera());
        // The call creates a new manager, whose keys start again at 1.
        Assert.Equal(1, CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController));
    }

    [Fact]
    public void WithoutAGroupSwitchesAndForwardsDoNothing()
    {
        int node = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        // Nodes can be added without Init, but with no group to move the switch has no effect.
        CameraManager.SwitchToNode(0f, node);
        Assert.Null(CameraManager.GetMainCamera());
        Assert.False(CameraManager.SetAudioListener(true));
        // Queries that need the group throw here, while the camera getter and the listener switch
        // answer null and false.
        Assert.Throws<InvalidOperationException>(() => CameraManager.GetScreenPos(Vector3.Zero));
        Assert.Throws<InvalidOperationException>(() => CameraManager.GetCurCameraGroupTransform());
    }

    /// <summary>
    /// The two switches read their number differently: MSAA is off for 1 and on for 0 and 2,
    /// whereas HDR is off for 0 and on for anything else tested.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void MsaaIsForbiddenOnlyByOneAndHdrOnlyByZero(int b, bool msaa)
    {
        CameraManager.Init("group");
        CameraManager.AllowMSAA(b);
        CameraManager.AllowHDR(b);
        Camera main = CameraManager.GetMainCamera()!;
        Assert.Equal(msaa, main.AllowMsaa);
        Assert.Equal(b != 0, main.AllowHdr);
    }

    [Fact]
    public void TheUIFactoryTakesTheManagersMainCamera()
    {
        CameraManager.Init("group");
        Assert.Same(CameraManager.GetMainCamera(), UIFactory.GetMainCamera());
    }

    /// <summary>
    /// The bindings are registered before Start so that scripts can reach CameraManager. The caller
    /// owns the state and disposes it.
    /// </summary>
    private static LuaState NewLua()
    {
        var lua = new LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        lua.DoString("notes = {} function note(s) notes[#notes + 1] = s end");
        return lua;
    }

    /// <summary>
    /// The leading return turns the function expression into the chunk's result, which is then
    /// handed to the manager.
    /// </summary>
    private static LuaFunction Fn(LuaState lua, string source) => (LuaFunction)lua.DoString("return " + source)[0]!;

    /// <summary>
    /// Joins the notes with commas; an empty string means the callback did not run.
    /// </summary>
    private static string Notes(LuaState lua) => (string)lua.DoString("return table.concat(notes, ',')")[0]!;
}
