using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Bench.UI;

/// <summary>
/// A frame with two fingers moving over a gesture panel while a follow camera orbits a moving target (the
/// pointer module, the gesture recogniser, the panel's script calls and the camera's frame work), against an
/// empty frame of the same host. Steady frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TouchBenchmarks
{
    private GameHost? _host;
    private TouchScene? _scene;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty()
    {
        _host = NewHost();
        _host.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(TwoFingersOverPanelAndOrbitingCamera))]
    public void SetUpTouch()
    {
        _host = NewHost();
        _scene = new TouchScene(_host);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _scene?.Dispose();
        _host?.Dispose();
        ResetRegistry.ResetProcess();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host!.RunFrame();

    [Benchmark]
    public void TwoFingersOverPanelAndOrbitingCamera() => _scene!.Step();

    private static GameHost NewHost()
    {
        ResetRegistry.ResetProcess();
        var device = new HeadlessGraphicsDevice(1280, 720) { KeepLastFrame = false };
        var renderer = new CountingRenderer();
        Renderers.Set(device, renderer);
        var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        UISystem.Hook();
        host.AddRenderPass(new CameraRenderPass(renderer));
        return host;
    }
}
