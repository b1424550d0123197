/*
 * Runs whole host frames with a camera pass attached and checks the resulting pixels. Cameras are
 * ordinary scene components, never handed to the pass, so they only have to exist before the frame
 * runs. One test gives the pass a renderer and reads that renderer's picture; the others give it
 * none and read the frame the test device captured. The two setups treat a camera's rectangle
 * differently.
 */
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class CameraRenderPassTests : EngineTestBase
{
    private static readonly Color Red = Color.FromBytes(200, 10, 10);
    private static readonly Color Blue = Color.FromBytes(10, 10, 200);

    private static Camera NewCamera(float depth, CameraClearFlags flags, Color background, Rect? rect = null)
    {
        var camera = new SceneObject("Camera " + depth).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = flags;
        camera.BackgroundColor = background;
        if (rect is Rect r)
            camera.Rect = r;
        return camera;
    }

    /// <summary>
    /// Expects tightly packed rows of four bytes per pixel and drops alpha. At width 64, (50, 16)
    /// starts at byte (16 * 64 + 50) * 4 = 4296.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        int at = (y * width + x) * 4;
        return (rgba[at], rgba[at + 1], rgba[at + 2]);
    }

    private sealed class OrderRecorder : ICameraRenderer
    {
        public List<float> Depths { get; } = [];

        public void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer) => Depths.Add(camera.Depth);
    }

    [Fact]
    public void EachCameraClearsItsOwnRectangleInDepthOrder()
    {
        var renderer = new HeadlessRenderer(64, 32);
        Host.AddRenderPass(new CameraRenderPass(renderer));
        var recorder = new OrderRecorder();
        // The renderer list is static and outlives this test, so the finally block takes the
        // recorder out even when an assertion fails.
        CameraRenderPass.AddRenderer(recorder);
        try
        {
            // Created out of depth order, so the recorded 0, 5, 7, 9 proves sorting. Blue covers x
            // 32 to 63 only; pixel 10 keeps the red of depth 0. The last two cameras would turn
            // both pixels white if they cleared colour.
            NewCamera(5f, CameraClearFlags.SolidColor, Blue, new Rect(0.5f, 0f, 0.5f, 1f));
            NewCamera(0f, CameraClearFlags.SolidColor, Red);
            NewCamera(7f, CameraClearFlags.Depth, Color.White);
            NewCamera(9f, CameraClearFlags.Nothing, Color.White);

            Host.RunFrame();

            byte[] pixels = renderer.ReadPixels(default, out int width, out _);
            Assert.Equal(((byte)200, (byte)10, (byte)10), Pixel(pixels, width, 10, 16));
            Assert.Equal(((byte)10, (byte)10, (byte)200), Pixel(pixels, width, 50, 16));
            Assert.Equal([0f, 5f, 7f, 9f], recorder.Depths);
        }
        finally
        {
            CameraRenderPass.RemoveRenderer(recorder);
        }
    }

    [Fact]
    public void WithoutARendererColourClearsFillTheDevicesFrame()
    {
        Host.AddRenderPass(new CameraRenderPass());
        NewCamera(0f, CameraClearFlags.SolidColor, Red);
        // x = 60 lies outside this camera's left half and still turns blue: without a renderer a
        // colour clear ignores the rectangle, and the last one wins.
        NewCamera(1f, CameraClearFlags.SolidColor, Blue, new Rect(0f, 0f, 0.5f, 0.5f));
        NewCamera(2f, CameraClearFlags.Depth, Color.White);

        Host.RunFrame();

        byte[] pixels = Device.CaptureFrame(out int width, out _);
        Assert.Equal(((byte)10, (byte)10, (byte)200), Pixel(pixels, width, 60, 2));
    }

    [Fact]
    public void NoCameraMeansABlackFrame()
    {
        Host.AddRenderPass(new CameraRenderPass());
        Host.RunFrame();
        byte[] pixels = Device.CaptureFrame(out int width, out _);
        Assert.Equal(((byte)0, (byte)0, (byte)0), Pixel(pixels, width, 3, 3));
        // Byte 3 is the first pixel's alpha: the empty frame is opaque black, not transparent.
        Assert.Equal(255, pixels[3]);
    }
}
