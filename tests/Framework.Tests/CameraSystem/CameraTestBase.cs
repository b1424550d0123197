using System.Numerics;
using Framework.CameraSystem;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.UI;

namespace Gorsel.Framework.Tests.CameraSystem;

/// <summary>
/// A started game (for the bootstrap's tasks) whose camera templates come from memory: "group" (a rig with
/// "Cameras/MainCamera"), "free" (a fixed pose at (0, 10, -10)) and "follow" (a camera controller with an orbit
/// component, desired distance 15).
/// </summary>
public abstract class CameraTestBase : StewardTestBase
{
    protected CameraTestBase()
    {
        UseLooseScripts();
        StartGame();
        Templates = new FakeTemplates();
        Templates.AddAddress("group", () =>
        {
            var group = new SceneObject("Group");
            var cameras = new SceneObject("Cameras");
            cameras.Transform.SetParent(group.Transform, false);
            var main = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            main.Transform.SetParent(cameras.Transform, false);
            main.AddComponent<Camera>().CullingMask = 0x0F;
            return group;
        });
        Templates.AddAddress("free", () =>
        {
            var free = new SceneObject("Free");
            free.Transform.Position = new Vector3(0, 10, -10);
            free.Transform.EulerAngles = new Vector3(45, 0, 0);
            return free;
        });
        Templates.AddAddress("follow", () =>
        {
            var follow = new SceneObject("Follow");
            var cc = follow.AddComponent<CameraController>();
            cc.desiredDistance = 15f;
            follow.AddComponent<FreeForm>();
            return follow;
        });
        Templates.Assets[CameraGroup.ShakeControllerPath] = ShakeController();
        CameraManager.Templates = Templates;
    }

    /// <summary>A shake controller with the states "Shake" (the rig's x from 0 to 1 and back in 0.2 s) and "Still".</summary>
    public static AnimatorController ShakeController()
    {
        var shake = new AnimationClip("shake");
        shake.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 0.1f, 1f));
        var still = new AnimationClip("still");
        return new AnimatorController("CameraShake", [new AnimatorControllerLayer("Base", [new AnimatorState("Still", still), new AnimatorState("Shake", shake)])]);
    }

    protected FakeTemplates Templates { get; }
}
