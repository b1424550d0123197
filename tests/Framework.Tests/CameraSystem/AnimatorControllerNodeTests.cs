/*
 * Drives the camera manager through playing, pausing, ending and leaving a camera path, and
 * through screen shakes. The constructor prepares clips, a script state and object templates
 * before it starts the cameras from them. Most tests then call Round, which adds a target node and
 * a path node and makes the first active, and play a clip by its path. Time moves only when a test
 * runs frames. Results come from the main camera's position, the animator, and the Lua globals
 * switches and ends, which the callbacks fill.
 */
using System.Numerics;
using System.Text;
using Brisle;
using Framework.CameraSystem;
using Framework.Entity;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;
using Gorsel.Framework.Tests.UI;

namespace Gorsel.Framework.Tests.CameraSystem;

/// <summary>
/// A camera manager over in-memory templates: "group" (the rig), "follow" (a target node) and "path" (a camera path
/// node whose "CameraGo" is turned half round under "LerpGo"), the override controller of camera paths, and the clips
/// "camera/path_a.anim" (2 s, "AnimatorGo" x from 0 to 10, no end event) and "camera/path_b.anim" (3 s, its own
/// "OnAnimOver" at 1 s).
/// </summary>
public sealed class AnimatorControllerNodeTests : IDisposable
{
    private readonly EffectPackage _package;
    private readonly FakeTemplates _templates = new();
    private readonly LuaState _lua = new();

    public AnimatorControllerNodeTests()
    {
        _package = new EffectPackage(0, package =>
        {
            // Both keys have slope 5, which is 10 units over 2 seconds, so x grows evenly: 8 at
            // 1.6 s, for example. The clip has no event of its own, so an end event found on it
            // later was added by the node.
            Clip(package, "camera/path_a.anim", """{"name": "path_a", "length": 2, "frameRate": 30, "curves": [{"path": "", "property": "localPosition.x", "keys": [[0, 0, 5, 5], [2, 10, 5, 5]]}]}""");
            Clip(package, "camera/path_b.anim", """{"name": "path_b", "length": 3, "frameRate": 30, "events": [{"time": 1, "function": "OnAnimOver"}]}""");
        });
        _lua.OpenBaseLibraries();
        _lua.Start();
        // The two callbacks only record: onSwitch appends "from>to" with the node keys, such as
        // "1>2", and onEnd counts its calls.
        _lua.DoString("switches = {} ends = 0 function onSwitch(a, b) switches[#switches + 1] = a .. '>' .. b end function onEnd() ends = ends + 1 end");
        _templates.AddAddress("follow", () =>
        {
            var follow = new SceneObject("Follow");
            follow.Transform.Position = new Vector3(0, 5, -20);
            return follow;
        });
        _templates.AddAddress("path", () =>
        {
            var root = new SceneObject("Path");
            root.AddComponent<TargetFollower>();
            var animGo = new SceneObject("AnimatorGo");
            // Passing false keeps the child's local values, so the objects sit at the root's own
            // place and CameraGo's half turn is set relative to LerpGo.
            animGo.Transform.SetParent(root.Transform, false);
            animGo.AddComponent<Animator>();
            animGo.AddComponent<CameraAnimatorReceiver>();
            var lerp = new SceneObject("LerpGo");
            lerp.Transform.SetParent(root.Transform, false);
            lerp.AddComponent<TransformLerpComp>();
            var cameraGo = new SceneObject("CameraGo");
            cameraGo.Transform.SetParent(lerp.Transform, false);
            cameraGo.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0, 180, 0));
            return root;
        });
        // The base controller holds only a named placeholder clip. The override controller maps
        // that name to the clip being played, and this is how the tests read the current clip
        // back.
        var placeholder = new AnimationClip(AnimatorControllerNode.DefaultAnimateName);
        var offsets = new AnimatorController("CameraCurvyOffset", [new AnimatorControllerLayer("Base", [new AnimatorState(AnimatorControllerNode.OffsetStateName, placeholder)])]);
        _templates.Assets[AnimatorControllerNode.AnimatorControllerPath] = new AnimatorOverrideController("CameraCurvyOffsetOverride", offsets);
        DragTestRig.StartCameras(_templates);
    }

    public void Dispose()
    {
        // The manager goes first because it may still hold functions of the Lua state that is
        // disposed next.
        CameraManager.DestroyInstance();
        _lua.Dispose();
        _package.Dispose();
    }

    private static void Clip(Gorsel.Framework.Tests.Resource.PackageFixture package, string path, string json) =>
        package.AddBundle(path + ".k", w => w.AddMain(Path.GetFileName(path), AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)));

    private LuaFunction Function(string name) => (LuaFunction)_lua.DoString("return " + name)[0]!;

    /// <summary>
    /// Lua numbers come back boxed, so callers convert them before comparing.
    /// </summary>
    private object? Global(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Brings the manager to the state most tests start from: target node 1 active and the default,
    /// path node 2 waiting. The keys are asserted because the recorded switch texts contain them.
    /// </summary>
    private (int Target, AnimatorControllerNode Path) Round()
    {
        int target = CameraManager.AddControllerNode("follow", CameraControllerNodeType.TargetController);
        int path = CameraManager.AddControllerNode("path", CameraControllerNodeType.AnimatorTargetController);
        Assert.Equal((1, 2), (target, path));
        CameraManager.SetModeChangeCallBack(Function("onSwitch"));
        CameraManager.SetDefaultNode(target);
        CameraManager.SwitchToNode(0, 0);
        return (target, (AnimatorControllerNode)CameraManager.GetNode(path)!);
    }

    private static Transform MainCamera => CameraManager.GetMainCamera()!.Transform;

    [Fact]
    public void AWholeRoundBlendsOntoTheClipAndReturnsToTheDefaultNodeAtItsEnd()
    {
        (int target, AnimatorControllerNode node) = Round();
        // Activating the default node in Round reports no switch, so the path's switch is the
        // first entry.
        Assert.Equal(0.0, Convert.ToDouble(Global("#switches")));
        Vector3 start = MainCamera.Position;
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = new Vector3(100, 0, 0);
        Gorsel.Engine.Rendering.QualitySettings.ShadowDistance = 50;
        // Sets a distance of 7 that differs from the 50 in use, so the check after the return can
        // tell whether 7 was left in force.
        global::Framework.Settings.GameSettingHelper.SetLogicShadowDistance(7, "Changeable");

        CameraManager.PlayCameraAnimator("camera/path_a.anim", trigger.Transform, null, 1.5f, 0, 0);
        Assert.Equal("1>2", Global("switches[1]"));
        Assert.Same(node, CameraManager.GetActiveNode());
        // Right after the switch the camera is where node 1 left it.
        Assert.True(Vector3.Distance(start, MainCamera.Position) < 0.01f, $"{start} then {MainCamera.Position}");

        // At 60 frames a second, 45 frames are 0.75 s, half of the 1.5 s blend. The camera is then
        // about midway between x 0 and the trigger near x 100, and the range is wide enough for
        // any easing.
        _package.Scope.RunFrames(45);
        Vector3 halfway = MainCamera.Position;
        Assert.True(halfway.X > 30f && halfway.X < 80f, $"half way through the blend the camera is at {halfway}");
        // Now 96 frames, or 1.6 s, have passed. The blend is over and the clip stands near 8, so
        // the camera should be near x 108.
        _package.Scope.RunFrames(51);
        Assert.InRange(MainCamera.Position.X, 106f, 110.5f);
        Assert.Equal(1.0, Convert.ToDouble(Global("#switches")));

        // At 126 frames, or 2.1 s, the 2 s clip has ended. No end callback was given, so the
        // manager switches back to the default node.
        _package.Scope.RunFrames(30);
        Assert.Equal("2>1", Global("switches[2]"));
        Assert.Equal(target, CameraManager.GetActiveNode()!.key);
        Assert.NotEqual(7f, Gorsel.Engine.Rendering.QualitySettings.ShadowDistance);
        Assert.False(node.Follower!.Enabled);
        Assert.Null(node.Follower.Target);
    }

    [Fact]
    public void TheEndEventIsAddedOnceAndTheSamePathKeepsItsClip()
    {
        Round();
        CameraManager.PlayCameraAnimator("camera/path_a.anim", null, Function("onEnd"), 0f, 0, 0);
        AnimationClip clip = CameraManager.GetAnimatorNode()!.Animator!.RuntimeAnimatorController is AnimatorOverrideController o ? o[AnimatorControllerNode.DefaultAnimateName]! : null!;
        // Playing the same path again must neither load a second clip nor add a second end event.
        CameraManager.PlayCameraAnimator("camera/path_a.anim", null, Function("onEnd"), 0f, 0, 0);
        Assert.Equal(1, AnimationFactory.CachedCount);
        Assert.Single(clip.Events, e => e.FunctionName == "OnAnimOver");
        // The added event sits at the clip's full length, 2 s.
        Assert.Equal(2f, clip.Events.Single().Time, 3);

        // Another path gives the first clip back; its own end event is kept alone.
        CameraManager.PlayCameraAnimator("camera/path_b.anim", null, Function("onEnd"), 0f, 0, 0);
        Assert.Equal(1, AnimationFactory.CachedCount);
        AnimationClip b = ((AnimatorOverrideController)CameraManager.GetAnimatorNode()!.Animator!.RuntimeAnimatorController!)[AnimatorControllerNode.DefaultAnimateName]!;
        Assert.Single(b.Events);
        // 80 frames are about 1.33 s, past the clip's own event at 1 s but well before its end at
        // 3 s, so the callback can only come from that event.
        _package.Scope.RunFrames(80);
        // With an end callback the path ends there, without a switch.
        Assert.Equal(1.0, Convert.ToDouble(Global("ends")));
        // The only switch is the first one onto the path node; playing another clip on the active
        // node reports none.
        Assert.Equal(1.0, Convert.ToDouble(Global("#switches")));
    }

    [Fact]
    public void PauseOneFreezesThePathAndASwitchAwayForgetsTheEndCallback()
    {
        (int target, _) = Round();
        CameraManager.PlayCameraAnimator("camera/path_b.anim", null, Function("onEnd"), 0f, 0, 0);
        Animator animator = CameraManager.GetAnimatorNode()!.Animator!;
        // 1 pauses by disabling the animator and 2 resumes it. The 90 frames between them are 1.5
        // s, longer than the 1 s to the end event, so a running path would have called back.
        CameraManager.PauseCameraAnimator(1);
        Assert.False(animator.Enabled);
        _package.Scope.RunFrames(90);
        Assert.Equal(0.0, Convert.ToDouble(Global("ends")));
        CameraManager.PauseCameraAnimator(2);
        Assert.True(animator.Enabled);

        CameraManager.SwitchToNode(0, target);
        Assert.False(animator.Enabled);
        // Enabled by hand so that the clip runs on past its event. The count staying at 0 then
        // shows that the callback was dropped, not merely held up by a stopped animator.
        animator.Enabled = true;
        _package.Scope.RunFrames(90);
        Assert.Equal(0.0, Convert.ToDouble(Global("ends")));
    }

    [Fact]
    public void ANodeWithoutItsControllerPlaysNothing()
    {
        // Removed before Round, so the node is added without a usable controller and logs the
        // expected message.
        _templates.Assets.Remove(AnimatorControllerNode.AnimatorControllerPath);
        _package.Scope.ExpectLog("is no animator controller");
        (_, AnimatorControllerNode node) = Round();
        // Called on the node directly to see its result: false, with node 1 still active.
        Assert.False(node.playCameraAnimator("camera/path_a.anim", null, null, 1f, 0, 0));
        Assert.Equal(1, CameraManager.GetActiveNode()!.key);
    }

    [Fact]
    public void AShakeReleasedIsMadeAgainByTheNextShake()
    {
        CameraGroup group = CameraManager.CameraGrp!;
        Animator shake = group.ShakeAnimator!;
        Assert.Same(group.shakeGo, shake.SceneObject);
        CameraManager.ScreenShake("Shake");
        _package.Scope.RunFrames(3);
        Assert.True(group.shakeGo!.Transform.LocalPosition.X > 0.2f);

        CameraManager.ReleaseScreenShake();
        Assert.Null(group.ShakeAnimator);
        Assert.Null(shake.RuntimeAnimatorController);
        // Counts the loads so far, so that the next shake can be shown to load the controller
        // exactly once more while keeping the same animator component.
        int loads = _templates.AssetLoads.Count(p => p == CameraGroup.ShakeControllerPath);
        CameraManager.ScreenShake("Shake");
        Assert.Equal(loads + 1, _templates.AssetLoads.Count(p => p == CameraGroup.ShakeControllerPath));
        Assert.Same(shake, group.ShakeAnimator);
        Assert.Equal("Shake", shake.CurrentStateName);
    }

    /// <summary>
    /// The slot returned is the placeholder's name exactly as the controller spells it, folder and
    /// extension included, because overrides are looked up by that name. "other.anim" does not
    /// match, so the result falls back to "OffsetDummy".
    /// </summary>
    [Theory]
    [InlineData("OffsetDummy", "OffsetDummy")]
    [InlineData("animators/special/offsetdummy.anim", "animators/special/offsetdummy.anim")]
    [InlineData("offsetdummy.anim", "offsetdummy.anim")]
    [InlineData("other.anim", "OffsetDummy")]
    public void TheSlotIsThePlaceholderClipByNameWithoutCaseOrExtension(string placeholder, string slot)
    {
        var offsets = new AnimatorController("Offsets", [new AnimatorControllerLayer("Base", [new AnimatorState(AnimatorControllerNode.OffsetStateName, new AnimationClip(placeholder))])]);
        Assert.Equal(slot, AnimatorControllerNode.SlotName(new AnimatorOverrideController("o", offsets)));
    }
}
