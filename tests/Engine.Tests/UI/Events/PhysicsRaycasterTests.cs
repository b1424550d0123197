/*
 * Checks that pointer events reach 3D colliders through a PhysicsRaycaster on the camera, and that
 * they stop when UI lies in front or the camera's culling mask leaves the layer out. The
 * constructor sets up one camera and one box with a Recorder, which both tests click near the
 * middle of the screen.
 */
using System.Numerics;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Events;

public sealed class PhysicsRaycasterTests : UITestBase
{
    private readonly Recorder _box;

    public PhysicsRaycasterTests()
    {
        Recorder.Events.Clear();
        EnsureEventSystem();
        var cam = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Every layer but 4 is visible, so moving the box to layer 4 later hides it from the
        // raycaster.
        cam.CullingMask = ~(1 << 4);
        cam.SceneObject.AddComponent<PhysicsRaycaster>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        _box = box.AddComponent<Recorder>();
        Host.RunFrame();
    }

    [Fact]
    public void APointerOverABoxReachesItsObject()
    {
        Scripted.Click(new Vector2(160, 120));
        Host.RunFrames(2);
        Assert.Equal(["Box:down", "Box:init", "Box:enter", "Box:up", "Box:click"], Recorder.Events);
        // The box is centred 5 away and its near face is half a unit closer: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, _box.Last!.PointerPressRaycast.Distance, 4);
    }

    [Fact]
    public void TheUIAboveAndLayersTheCameraDoesNotSeeKeepItOut()
    {
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "Panel", Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<Recorder>();
        Host.RunFrame();
        Scripted.Click(new Vector2(160, 120));
        Host.RunFrames(2);
        Assert.DoesNotContain("Box:down", Recorder.Events);
        Assert.Contains("Panel:down", Recorder.Events);

        Recorder.Events.Clear();
        // With the panel gone, only the layer can keep the click from the box.
        canvas.SceneObject.SetActive(false);
        _box.SceneObject.Layer = 4;
        Scripted.Click(new Vector2(161, 120));
        Host.RunFrames(2);
        Assert.DoesNotContain("Box:down", Recorder.Events);
    }
}
