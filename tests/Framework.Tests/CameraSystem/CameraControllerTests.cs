/*
 * Exercises the follow camera controller on its own rig, then through nodes of the static camera
 * manager. The constructor sets up a rig and a target at distance 5; the tests step frames through
 * Host and read pose, distance and speed back. Manager tests get their controller from the
 * "follow" template, so the rig field plays no part there.
 */
using System.Numerics;
using Framework.CameraSystem;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.CameraSystem;

/// <summary>The follow camera at 30 frames a second.</summary>
public sealed class CameraControllerTests : CameraTestBase
{
    private readonly CameraController _cc;
    private readonly SceneObject _target;

    public CameraControllerTests()
    {
        // The frame counts below depend on this step: 30 frames are one second.
        Clock.StepPerFrame = 1.0 / 30.0;
        _target = new SceneObject("Hero");
        _cc = new SceneObject("Rig").AddComponent<CameraController>();
        _cc.desiredDistance = 5f;
        _cc.SetTarget(_target.Transform);
    }

    [Fact]
    public void AStateOfTypeOneWithoutDurationIsTakenAtOnce()
    {
        // The trailing 0 is the distance and leaves the desired 5 in place, so the camera ends 5
        // units behind the target, turned by pitch 30 and yaw 45.
        _cc.SetCameraState(1, 0f, 30f, 45f, 0f, 0f);
        Assert.False(_cc.IsInTransition);
        Vector3 expected = Vector3.Transform(new Vector3(0, 0, -5), Rotations.FromEuler(30, 45, 0));
        AssertNear(expected, _cc.Transform.Position);
        Assert.Equal(5f, _cc.Distance);
    }

    [Fact]
    public void AStateOfTypeTwoLooksAlongItsDirectionAndTypeZeroRestoresTheSavedOne()
    {
        _cc.SetCameraState(2, 0f, 0f, -1f, 1f, 8f);
        AssertNear(Vector3.Normalize(new Vector3(0, -1, 1)), _cc.Transform.Forward);
        Assert.Equal(8f, _cc.desiredDistance);
        _cc.SaveCameraState();
        // Changes both distance and direction, so the checks after type 0 prove that the saved
        // state came back.
        _cc.SetCameraState(1, 0f, 10f, 0f, 0f, 3f);
        _cc.SetCameraState(0, 0f, 0f, 0f, 0f, 0f);
        Assert.Equal(8f, _cc.desiredDistance);
        AssertNear(Vector3.Normalize(new Vector3(0, -1, 1)), _cc.Transform.Forward);
        // Any other type keeps the previous goal.
        _cc.SetCameraState(7, 0f, 90f, 0f, 0f, 2f);
        Assert.Equal(8f, _cc.desiredDistance);
    }

    [Fact]
    public void ATimedStateBlendsThenFollowsFromTheGoal()
    {
        _cc.SetCameraState(1, 1f, 30f, 45f, 0f, 0f);
        Host.RunFrames(15);
        Assert.True(_cc.IsInTransition);
        // Makes 31 frames in total, one past the one-second blend; the single frame after it lets
        // the ordinary follow place the camera.
        Host.RunFrames(16);
        Assert.False(_cc.IsInTransition);
        Host.RunFrame();
        AssertNear(Vector3.Transform(new Vector3(0, 0, -5), Rotations.FromEuler(30, 45, 0)), _cc.Transform.Position);
    }

    [Fact]
    public void TheDistanceEasesAtATenthPerFrameAndSettlesExactly()
    {
        Host.RunFrame();
        _cc.desiredDistance = 8f;
        Host.RunFrames(29);
        // A gap of 3 that loses a tenth per frame is 3 x 0.9^29, about 0.14, after 29 frames,
        // hence roughly 7.86. Decay alone would not close it on the next frame, so the controller
        // has to settle it.
        Assert.InRange(_cc.Distance, 7.8f, 7.95f);
        Host.RunFrame();
        Assert.Equal(8f, _cc.Distance, 4);
        Host.RunFrames(2);
        Assert.Equal(8f, _cc.Distance);

        _cc.InitSmartPivot();
        _cc.desiredDistance = 4f;
        Host.RunFrames(5);
        Assert.Equal(8f, _cc.Distance);
    }

    [Fact]
    public void AJumpingTargetIsApproachedAtTheFollowSpeedThenCaught()
    {
        Host.RunFrames(2);
        Vector3 before = _cc.Transform.Position;
        _target.Transform.Position = new Vector3(2, 0, 0);
        Host.RunFrame();
        // The first frame after the jump moves one unit per second times 1/30 s; the second covers
        // all that is left of the 2 units.
        Assert.Equal(1f / 30f, Vector3.Distance(before, _cc.Transform.Position), 4);
        Host.RunFrame();
        AssertNear(new Vector3(2, 0, -5), _cc.Transform.Position);
    }

    [Fact]
    public void ALaterFollowSpeedStopsThePendingRestore()
    {
        _cc.SetFollowSpeed(20f, 2f);
        Host.RunFrames(10);
        _cc.SetFollowSpeed(30f, 0f);
        // 90 frames are 3 s, past the 2 s after which the first call would have put the old speed
        // back.
        Host.RunFrames(90);
        Assert.Equal(30f, _cc.followSpeed);

        _cc.SetFollowSpeed(7f, 1f);
        Host.RunFrames(35);
        Assert.Equal(30f, _cc.followSpeed);
    }

    [Fact]
    public void TheManagersRotationClearsTheOffset()
    {
        CameraManager.Init("group");
        int node = CameraManager.AddControllerNode("follow", CameraControllerNodeType.TargetController);
        CameraManager.SetDefaultNode(node);
        // The node has been made the default but not switched to, and the offset still reaches its
        // controller.
        CameraManager.SetCameraOffset(1, 2, 3);
        var cc = ((TargetControllerNode)CameraManager.GetNode(node)!).Controller!;
        Assert.Equal(new Vector3(1, 2, 3), cc.offsetVector);
        CameraManager.SetCameraRotation(1, 1f, 20, 0, 0, 0);
        Assert.Equal(Vector3.Zero, cc.offsetVector);
    }

    [Fact]
    public void ForcingAPoseTenUnitsBehindGivesThatDistanceAndNoOffset()
    {
        CameraManager.Init("group");
        int node = CameraManager.AddControllerNode("follow", CameraControllerNodeType.TargetController);
        var target = (TargetControllerNode)CameraManager.GetNode(node)!;
        var pose = new SceneObject("Pose").Transform;
        pose.Position = new Vector3(0, 0, -10);
        target.ForceSetConfig(pose, _target.Transform);
        // The template starts at 15, so 10 can only come from the pose. Moving the pose sideways
        // by 2 then shows up as offset, not as distance.
        Assert.Equal(10f, target.Controller!.desiredDistance, 4);
        AssertNear(Vector3.Zero, target.Controller.offsetVector);
        pose.Position = new Vector3(2, 0, -10);
        target.ForceSetConfig(pose, _target.Transform);
        AssertNear(new Vector3(2, 0, 0), target.Controller.offsetVector);
    }

    [Fact]
    public void ATimedActivationBlendsAndHooksTheOrbitInputAfterwards()
    {
        CameraManager.Init("group");
        int free = CameraManager.AddControllerNode("free", CameraControllerNodeType.FreeTargetController);
        int node = CameraManager.AddControllerNode("follow", CameraControllerNodeType.TargetController);
        CameraManager.EnableCameraFreeForm(node, 1);
        // A first switch does not blend, so another node has to be active before the timed one.
        CameraManager.SwitchToNode(0f, free);
        CameraManager.SwitchToNode(1.5f, node);
        var target = (TargetControllerNode)CameraManager.GetNode(node)!;
        Assert.False(target.Orbit!.Enabled);
        Assert.False(target.Orbit.IsHooked);
        // The 1.5 s blend takes 45 frames; the orbit input stays unhooked until it is over.
        Host.RunFrames(46);
        Assert.True(target.Orbit.Enabled);
        Assert.True(target.Orbit.IsHooked);
        Assert.Equal(0, target.Orbit.FingerIndex);

        CameraManager.SwitchToNode(0f, free);
        Assert.False(target.Orbit.IsHooked);
        CameraManager.SwitchToNode(0f, node);
        Assert.True(target.Orbit.IsHooked);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
