/*
 * Checks a camera's conversions between world, viewport and screen points against hand-worked
 * numbers, against their own inverses and against its matrices. Viewport x and y run from 0 to 1
 * across the camera's rectangle, while z carries the distance along the view axis. The remaining
 * tests cover the static camera registry, which yields draw order, the main camera and the enabled
 * count, and follows enabling, disabling and host shutdown.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

// The test host's screen is 64 x 32 pixels.
public sealed class CameraTests : EngineTestBase
{
    private static Camera NewCamera(string name = "Camera", float depth = 0f)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Compares by distance, not per component. A NaN in either vector makes the comparison false,
    /// so it fails the test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void APerspectiveCameraSeesAlongItsForwardAxis()
    {
        Camera camera = NewCamera();
        camera.FieldOfView = 90f;
        float aspect = 2f;

        AssertNear(new Vector3(0.5f, 0.5f, 10f), camera.WorldToViewportPoint(new Vector3(0f, 0f, 10f)));
        // At distance 10 a 90 degree view spans 10 up and 10 * aspect across from the centre.
        AssertNear(new Vector3(0.5f, 1f, 10f), camera.WorldToViewportPoint(new Vector3(0f, 10f, 10f)));
        AssertNear(new Vector3(1f, 0.5f, 10f), camera.WorldToViewportPoint(new Vector3(10f * aspect, 0f, 10f)));
        // A point behind the camera still converts; the negative z is how a caller can tell that
        // it is not in view.
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 0f, -5f)).Z < 0f);
    }

    [Fact]
    public void AnOrthographicCameraMapsItsSizeToTheViewport()
    {
        Camera camera = NewCamera();
        camera.Orthographic = true;
        // The size is half the view's height. With the 2:1 screen, half the width is 4 * 2 = 8, so
        // y = 4 lands on the top edge and x = -8 on the left one, at whatever distance.
        camera.OrthographicSize = 4f;

        AssertNear(new Vector3(0.5f, 1f, 3f), camera.WorldToViewportPoint(new Vector3(0f, 4f, 3f)));
        AssertNear(new Vector3(0f, 0.5f, 100f), camera.WorldToViewportPoint(new Vector3(-8f, 0f, 100f)));
    }

    public static TheoryData<bool, Vector3> Placements => new()
    {
        { false, new Vector3(3f, -2f, 12f) },
        { true, new Vector3(-1f, 5f, 2f) },
        { false, new Vector3(40f, 7f, 90f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void WorldViewportAndScreenPointsRoundTripForAMovedCamera(bool orthographic, Vector3 world)
    {
        Camera camera = NewCamera();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.EulerAngles = new Vector3(10f, 30f, 5f);
        camera.Rect = new Rect(0.25f, 0f, 0.5f, 1f);

        Vector3 viewport = camera.WorldToViewportPoint(world);
        AssertNear(world, camera.ViewportToWorldPoint(viewport));
        Vector3 screen = camera.WorldToScreenPoint(world);
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-2f);
        // The rectangle starts at 0.25 * 64 = 16 pixels and is 0.5 * 64 = 32 wide, so viewport x =
        // 0.5 falls on screen x = 32.
        Assert.Equal(16f + viewport.X * 32f, screen.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMatricesAgreeWithThePointConversions(bool orthographic)
    {
        Camera camera = NewCamera();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        camera.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        var world = new Vector3(2f, 3f, 5f);

        // Vectors are rows here, so the world-to-camera matrix stands left of the projection;
        // swapped, the product would be wrong. Dividing by w gives -1 to 1, which (c + 1) / 2 maps
        // to the viewport's 0 to 1.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        Vector3 viewport = camera.WorldToViewportPoint(world);

        Assert.Equal(viewport.X, (clip.X / clip.W + 1f) / 2f, 4);
        Assert.Equal(viewport.Y, (clip.Y / clip.W + 1f) / 2f, 4);
        // The camera's own projection uses a -1 to 1 depth range, whatever the graphics API.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndTheMainOneIsTagged()
    {
        Camera ui = NewCamera("UI", 10f);
        Camera world = NewCamera("World", -1f);
        Camera overlay = NewCamera("Overlay", 10f);
        world.SceneObject.Tag = Camera.MainCameraTag;
        var order = new List<Camera>();

        // Lowest depth comes first, and cameras of equal depth keep their creation order: UI
        // before Overlay. The list is refilled on each call, as the second one leaves just two
        // entries in it.
        Camera.GetCamerasInDrawOrder(order);
        Assert.Equal([world, ui, overlay], order);
        Assert.Same(world, Camera.Main);

        // Disabling takes the camera out of both the draw order and the main lookup although it
        // keeps its tag. The other two are untagged, so nothing replaces it.
        world.Enabled = false;
        Camera.GetCamerasInDrawOrder(order);
        Assert.Equal([ui, overlay], order);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ShuttingTheHostDownForgetsTheCameras()
    {
        NewCamera();
        // The count is static, so expecting exactly 1 also requires that no camera is left over
        // from an earlier test.
        Assert.Equal(1, Camera.EnabledCount);
        Host.Dispose();
        Assert.Equal(0, Camera.EnabledCount);
    }

    /// <summary>
    /// Both ends of the range are excluded. NaN has its own case because it compares false with
    /// everything, so a plain test for "too small or too large" would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(float.NaN)]
    public void ImpossibleFieldsOfViewAreRefused(float degrees)
        => Assert.Throws<ArgumentOutOfRangeException>(() => NewCamera().FieldOfView = degrees);
}
