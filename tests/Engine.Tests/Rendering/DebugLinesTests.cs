/*
 * Draws a debug line through a camera pass on the CPU renderer and reads the device's captured
 * frame, once with the line alive and once after it has run out.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class DebugLinesTests : EngineTestBase
{
    [Fact]
    public void ALineIsDrawnOverTheSceneForItsFrameOnly()
    {
        var renderer = new HeadlessRenderer(Device.Width, Device.Height);
        Host.AddRenderPass(new CameraRenderPass(renderer));
        Camera camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Shows one unit above and below the centre and, at the screen's 2:1 shape, two to each
        // side. The line from -3 to 3 therefore crosses the whole width and passes through the
        // middle pixel.
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);

        // Across the middle of the view, in red.
        DebugLines.Add(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), Color.Red, 0f, true);
        Host.RunFrame();
        byte[] shown = Device.CaptureFrame(out int width, out int height);
        int middle = ((height / 2) * width + width / 2) * 4;
        Assert.Equal((255, 0, 0), (shown[middle], shown[middle + 1], shown[middle + 2]));
        int corner = 0;
        Assert.Equal((0, 0, 0), (shown[corner], shown[corner + 1], shown[corner + 2]));

        // With a duration of 0 the line lasts one frame, so the second shows plain background and
        // the list is empty again.
        Host.RunFrame();
        shown = Device.CaptureFrame(out _, out _);
        Assert.Equal((0, 0, 0), (shown[middle], shown[middle + 1], shown[middle + 2]));
        Assert.Empty(DebugLines.Current);
    }
}
