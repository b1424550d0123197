/*
 * Runs cameras on the CPU renderer and checks when their hooks are called and where their pictures
 * end up. The constructor sets the renderer for the device and adds a CameraRenderPass, so
 * Host.RunFrame draws the enabled cameras. A Recorder on the camera's own object logs each call
 * and, as the image step, copies the picture to the destination. The tests compare that log and
 * the target's pixels; the last one has no recorder and reads depth and colour buffers instead.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering.Images;

public sealed class CameraHooksTests : EngineTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);

    public CameraHooksTests()
    {
        Renderers.Set(Device, _renderer);
        Host.AddRenderPass(new CameraRenderPass(_renderer));
    }

    /// <summary>Records its calls; as an image step it copies the source to the destination with the red channel swapped for blue.</summary>
    private sealed class Recorder : Component, ICameraEvents, IImageStep
    {
        /// <summary>
        /// Is not cleared between frames, so comparing the whole list checks both the order and the
        /// number of calls.
        /// </summary>
        public List<string> Calls { get; } = [];
        public RenderTexture? Source { get; private set; }
        public RenderTexture? Destination { get; private set; }
        public int CullingMaskAtCull { get; private set; }

        public void OnPreCull(Camera camera)
        {
            Calls.Add("cull");
            CullingMaskAtCull = camera.CullingMask;
        }

        public void OnPreRender(Camera camera) => Calls.Add("render");

        /// <summary>
        /// The blit has no material and hands the source on as it is, so the target ends up with
        /// the background's bytes in the same order. A null destination throws; the tests with a
        /// Recorder give their camera a target, so they expect one.
        /// </summary>
        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
        {
            Calls.Add("image");
            Source = source;
            Destination = destination;
            Blitter.Blit(source, destination ?? throw new InvalidOperationException("no destination"));
        }
    }

    private static Camera NewCamera(Color background, RenderTexture? target)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.TargetTexture = target;
        return camera;
    }

    [Fact]
    public void HooksRunInOrderAndTheImageStepWritesTheCamerasTargetFromASourceTexture()
    {
        var target = new RenderTexture(16, 8, 0, "target");
        Camera camera = NewCamera(Color.FromBytes(200, 40, 20), target);
        var recorder = camera.SceneObject.AddComponent<Recorder>();

        Host.RunFrame();

        Assert.Equal(["cull", "render", "image"], recorder.Calls);
        Assert.Same(target, recorder.Destination);
        Assert.NotSame(target, recorder.Source);
        Assert.Equal((16, 8), (recorder.Source!.Width, recorder.Source.Height));
        // An HDR camera's source keeps floats.
        Assert.Equal(RenderTextureFormat.ARGBHalf, recorder.Source.Format);
        // Nothing but the camera is set up in the scene, so the picture is all background and its
        // first pixel stands for the rest.
        byte[] pixels = _renderer.ReadPixels(target.Create(_renderer), out _, out _);
        Assert.Equal(new byte[] { 200, 40, 20 }, pixels[..3]);
    }

    [Fact]
    public void ADisabledHookHearsNothingAndTheCameraDrawsStraightIntoItsTarget()
    {
        var target = new RenderTexture(16, 8, 0, "target");
        Camera camera = NewCamera(Color.FromBytes(10, 220, 30), target);
        var recorder = camera.SceneObject.AddComponent<Recorder>();
        recorder.Enabled = false;

        Host.RunFrame();

        Assert.Empty(recorder.Calls);
        // The recorder made no copy, so the background must have reached the target without the
        // image step.
        Assert.Equal(new byte[] { 10, 220, 30 }, _renderer.ReadPixels(target.Create(_renderer), out _, out _)[..3]);
    }

    [Fact]
    public void ManualRenderDrawsADisabledCameraOnceWithItsHooks()
    {
        var target = new RenderTexture(8, 8, 0, "target");
        Camera camera = NewCamera(Color.FromBytes(90, 90, 250), target);
        var recorder = camera.SceneObject.AddComponent<Recorder>();
        // Disabled before the frame, so that the three calls found later can only come from
        // Render.
        camera.Enabled = false;
        Host.RunFrame();
        Assert.Empty(recorder.Calls);

        Assert.True(camera.Render());

        Assert.Equal(["cull", "render", "image"], recorder.Calls);
        Assert.Equal(new byte[] { 90, 90, 250 }, _renderer.ReadPixels(target.Create(_renderer), out _, out _)[..3]);
    }

    [Fact]
    public void DepthTexturesArePublishedAndABufferSetApartHoldsTheScenesDepth()
    {
        Shader lit = Scene3D.LoadLitShader();
        Camera camera = Scene3D.LitCube(lit, out RenderTexture texture, out _);
        camera.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        var color = new RenderTexture(Scene3D.Size, Scene3D.Size, 24, "colour");
        var depth = new RenderTexture(Scene3D.Size, Scene3D.Size, 0, "depth", RenderTextureFormat.Depth24);
        // Takes the place of the target LitCube gave the camera, and has to be set before the
        // frame is drawn.
        camera.SetTargetBuffers(color, depth);

        Host.RunFrame();

        var published = Assert.IsType<RenderTexture>(ShaderGlobals.GetTexture("_CameraDepthTexture"));
        Assert.IsType<RenderTexture>(ShaderGlobals.GetTexture("_CameraDepthNormalsTexture"));
        float[] fromPass = _renderer.ReadPixelsFloat(published.Create(_renderer), out int w, out _);
        float[] apart = _renderer.ReadPixelsFloat(depth.Create(_renderer), out _, out _);
        // Four values to a pixel, top row first; the formula takes a square picture, so w serves
        // as the height too. The same index is used for the depth floats and the colour bytes
        // below.
        int centre = ((w / 2) * w + w / 2) * 4, corner = 0;
        // The cube in the middle is nearer than the far plane; the empty corner reads the far value 1.
        Assert.InRange(apart[centre], 0.5f, 0.999f);
        Assert.Equal(1f, apart[corner]);
        // Both readings of the cube's depth must agree to four decimals, so the published texture
        // and the separate buffer have to use the same depth scale.
        Assert.Equal(apart[centre], fromPass[centre], 4);
        // The colour went to the colour buffer, not to the target texture.
        byte[] shown = _renderer.ReadPixels(color.Create(_renderer), out _, out _);
        Assert.True(shown[centre] > 0);
        Assert.Equal(0, _renderer.ReadPixels(texture.Create(_renderer), out _, out _)[centre]);
    }
}
