/*
 * Runs the scene from FirstScene.Build on a small headless device and checks its objects, its
 * clear colour and how the game ends. The constructor gives each test its own host, with a manual
 * clock and a camera pass; each test then builds the scene before running frames.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Client.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly HeadlessGraphicsDevice _device = new(32, 16);
    private readonly GameHost _host;

    public FirstSceneTests()
    {
        EngineLog.EchoToConsole = false;
        _host = new GameHost(_device, new ManualClock(1.0 / 60.0));
        _host.AddRenderPass(new CameraRenderPass());
        Application.TargetFrameRate = 0;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheSceneHasTheStewardAndAMainCameraThatClearsToItsColour()
    {
        SceneObject steward = FirstScene.Build();
        // The frame must run before the capture below, since it is what draws the camera's clear
        // colour into the device.
        _host.RunFrame();

        Assert.Same(steward, SceneObject.Find("Steward"));
        Assert.NotNull(SceneObject.Find("__GameManagers__")!.Transform.Find("RunOnce"));
        Assert.NotNull(Camera.Main);
        Assert.Equal(FirstScene.BackgroundColor, Camera.Main!.BackgroundColor);
        byte[] pixels = _device.CaptureFrame(out _, out _);
        var (r, g, b, _) = FirstScene.BackgroundColor.ToBytes();
        // Only the first pixel's four bytes are compared, with alpha expected to be 255 whatever
        // the background colour's own alpha.
        Assert.Equal([r, g, b, 255], pixels[..4]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void TheFrameLimitQuitsAfterExactlyItsFrames(int frames)
    {
        int quitting = 0;
        Application.Quitting += () => quitting++;
        FirstScene.Build().AddComponent<FrameLimit>().Frames = frames;

        // Run gets no frame count, so the test ends only because FrameLimit quits: with 5, five
        // frames are presented and Quitting fires once.
        _host.Run();

        Assert.Equal(frames, _device.FramesPresented);
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void AQuitRefusedByAHookKeepsTheGameRunning()
    {
        Application.WantsToQuit += () => false;
        FirstScene.Build().AddComponent<FrameLimit>().Frames = 2;
        var warnings = new List<string>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };

        // Four frames against a limit of 2 carry the game past the refused quit, so the single
        // warning also shows that later frames do not repeat it.
        _host.RunFrames(4);

        Assert.False(Application.IsQuitting);
        Assert.Single(warnings);
        Assert.Contains("refused", warnings[0]);
    }
}
