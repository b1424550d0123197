/*
 * Runs whole frames through the test host with camera components attached, then reads texels back
 * from the render texture that should have received the picture. The tone mapping tests compare
 * with the filmic curve computed on the CPU, or with the untouched background when the shader is
 * missing. The recorder tests cover its two ways of working: driving a post-processing stack
 * itself, or handing its texture to the camera. All components must be set up before the first
 * frame.
 */
using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.PostProcessing;

/// <summary>The camera components outside the stack: the stand-alone tone mapping and the recorder.</summary>
public sealed class CameraImageStepTests : PostFxTestBase
{
    /// <summary>
    /// A whole byte value in every channel, so an image that is only copied can be compared exactly
    /// with 100.
    /// </summary>
    private static readonly Color Grey = Color.FromBytes(100, 100, 100);

    // A recorder reads its texture when it is enabled: it is added on an inactive object, then the object wakes.
    private static RecordHelper AddRecorder(Camera camera, RenderTexture texture)
    {
        camera.SceneObject.SetActive(false);
        var recorder = camera.SceneObject.AddComponent<RecordHelper>();
        recorder.TargetRT = texture;
        camera.SceneObject.SetActive(true);
        return recorder;
    }

    /// <summary>
    /// Clamps before scaling, as an 8-bit target would, so a curve value above 1 is expected as
    /// 255.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1.5f)]
    public void ToneMappingDrawsTheFilmicCurveOfTheExposedImage(float exposure)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = Grey;
        camera.TargetTexture = new RenderTexture(Width, Height, 0, "target");
        camera.SceneObject.AddComponent<TonemappingBehaviour>().PostExposure = exposure;

        Host.RunFrame();

        // Exposure counts in powers of two: 1 doubles the 0.392 grey to 0.784, and -1.5 scales it
        // by 0.354 to about 0.139. The input is grey, so the X result stands for all three
        // channels.
        float v = ImageEffectPrograms.Aces(new Vector3(100f / 255f * MathF.Pow(2f, exposure))).X;
        AssertNear((Byte(v), Byte(v), Byte(v), 255), Pixel(camera.TargetTexture, 5, 5));
    }

    [Fact]
    public void ToneMappingWithoutItsShaderCopiesTheImageAndSaysSoOnce()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = Grey;
        camera.TargetTexture = new RenderTexture(Width, Height, 0, "target");
        var tone = camera.SceneObject.AddComponent<TonemappingBehaviour>();
        tone.ToneShaderName = "Hidden/Missing";
        ExpectLog("[Hidden/Missing] not found");

        // Two frames are needed: a message logged on every frame would appear twice and fail the
        // Single check below.
        Host.RunFrame();
        Host.RunFrame();

        Assert.Equal((100, 100, 100, 255), Pixel(camera.TargetTexture, 5, 5));
        Assert.Single(Messages, m => m.Contains("Hidden/Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecorderRendersTheStackByHandIntoItsTextureWithTheCameraSwitchedOff()
    {
        var (camera, ppb, _) = NewStack(Grey);
        // Over grey 100 this tint should give 100, 50 and 0, which neither the plain background
        // nor a swapped channel would match.
        ppb.profile!.colorTint.tintColor = new Color(1f, 0.5f, 0f, 1f);
        ppb.profile.colorTint.enabled = true;
        var record = new RenderTexture(32, 16, 0, "record");
        var recorder = AddRecorder(camera, record);

        Host.RunFrame();

        Assert.True(recorder.usePPB);
        Assert.False(camera.Enabled);
        Assert.Same(record, ppb.TargetRT);
        AssertNear((100, 50, 0, 255), Pixel(record, 4, 4));
    }

    [Fact]
    public void WithoutAStackTheRecorderPointsTheCameraAtItsTexture()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = Grey;
        // Starts switched off, so the later Enabled check shows that the recorder turned the
        // camera on.
        camera.Enabled = false;
        var record = new RenderTexture(32, 16, 0, "record");
        var recorder = AddRecorder(camera, record);

        Host.RunFrame();

        Assert.False(recorder.usePPB);
        Assert.True(camera.Enabled);
        Assert.Same(record, camera.TargetTexture);
        Assert.Equal((100, 100, 100, 255), Pixel(record, 4, 4));
    }
}
