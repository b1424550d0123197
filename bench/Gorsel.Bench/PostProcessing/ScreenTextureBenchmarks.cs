using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.PostProcessing;

/// <summary>
/// The shared screen textures' still frames (<see cref="ScreenTextureFrameBenchmark"/>) on the CPU renderer at
/// 320 × 180. <see cref="ScreenTextureGlBenchmarks"/> is the GPU twin.
/// </summary>
[MemoryDiagnoser]
public class ScreenTextureBenchmarks : ScreenTextureFrameBenchmark
{
    [GlobalSetup]
    public void SetUp()
    {
        ResetRegistry.ResetProcess();
        var device = new HeadlessGraphicsDevice(320, 180);
        Host = new GameHost(device, new ManualClock(1.0 / 60.0));
        var renderer = new HeadlessRenderer(320, 180);
        Renderers.Set(device, renderer);
        Framework.PostProcessing.ImageEffectPrograms.Register();
        CreateCamera(renderer, 320, 180);
        Host.RunFrame();
        StartCountingRebuilds();
    }

    [Benchmark]
    public void StillFrame() => Host!.RunFrame();
}
