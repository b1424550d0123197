/*
 * Checks CameraCapture, which saves a numbered series of pictures from the camera on its own
 * object. NewCapture prepares a green camera and runs one frame; a test then adjusts the settings,
 * calls StartCapture and runs frames until IsRecording turns false. The results are read from a
 * folder named after SpriteName, or from the written and failed counts.
 */
using Framework;
using Framework.DebugTools;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class CameraCaptureTests : AppTestBase
{
    private CameraCapture NewCapture()
    {
        Debug.isDebugBuild = true;
        UISystem.Install(Host);
        var filming = new SceneObject("Filming");
        Camera camera = filming.AddComponent<Camera>();
        // With nothing else to draw, the background fills the picture, so a single green pixel can
        // prove that the camera was rendered.
        camera.BackgroundColor = Color.Green;
        CameraCapture capture = filming.AddComponent<CameraCapture>();
        capture.SpriteName = "hero";
        Host.RunFrame();
        return capture;
    }

    [Fact]
    public void ThirtyFramesAtTenASecondGiveThirtyNumberedFiles()
    {
        CameraCapture capture = NewCapture();
        capture.StartCapture();
        // Thirty pictures at ten a second take three seconds; the 600 frames are only an upper
        // bound that stops a hanging capture.
        Assert.True(Host.RunUntil(() => !capture.IsRecording, 600));

        string folder = Path.Combine(DataDir, "HeroFrameSequence", "hero");
        Assert.Equal(folder, capture.OutputFolder);
        // Both lists are sorted the same way, since the file system promises no order and hero10
        // sorts before hero2.
        var expected = Enumerable.Range(0, 30).Select(i => $"hero{i}.png").Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var picture = Gorsel.Engine.Assets.Texture2D.Decode("p", File.ReadAllBytes(Path.Combine(folder, "hero7.png")));
        Assert.Equal((1920, 1080), (picture.Width, picture.Height));
        Assert.Equal(1f, picture.GetPixel(960, 540).G);
    }

    [Fact]
    public void AFailedWriteIsLoggedAndTheCaptureStillEnds()
    {
        CameraCapture capture = NewCapture();
        capture.CaptureLength = 3;
        // A folder where the second picture should go makes its write fail.
        Directory.CreateDirectory(Path.Combine(DataDir, "HeroFrameSequence", "hero", "hero1.png"));
        ExpectLog("hero1.png' failed");
        capture.StartCapture();

        Assert.True(Host.RunUntil(() => !capture.IsRecording, 300));
        // Pictures 0 and 2 are written around the failed one, so a failure neither ends the series
        // early nor leaves it recording.
        Assert.Equal((2, 1), (capture.WrittenCount, capture.FailedCount));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("")]
    public void ABadSpriteNameCapturesNothing(string name)
    {
        CameraCapture capture = NewCapture();
        capture.SpriteName = name;
        ExpectLog("no capture");
        // A refused name must not start a recording at all, so the flag is checked without running
        // a frame.
        capture.StartCapture();
        Assert.False(capture.IsRecording);
    }
}
