using System.Numerics;
using Framework.CameraSystem;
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
        CameraManager.Templates = Templates;
    }

    protected FakeTemplates Templates { get; }
}
