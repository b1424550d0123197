using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.PostProcessing;

/// <summary>
/// The GPU twin of <see cref="ScreenTextureBenchmarks"/>: the same still frames on GL at 1280 × 720 (run under
/// Xvfb). Each frame ends by copying the camera's target to a 1 × 1 texture and reading that texel back, so the GPU
/// work is inside the measurement (the same read in each case).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ScreenTextureGlBenchmarks : ScreenTextureFrameBenchmark
{
    private const int Width = 1280, Height = 720;
    private RaylibRenderer? _gl;
    private Camera? _camera;
    private RenderTexture? _probe;

    [GlobalSetup]
    public void SetUp()
    {
        ResetRegistry.ResetProcess();
        Host = new GameHost(new RaylibGraphicsDevice(Width, Height, "screen texture bench"), new ManualClock(1.0 / 60.0));
        _gl = (RaylibRenderer)Renderers.For(Host.Device);
        _probe = new RenderTexture(1, 1, 0, "probe");
        _camera = CreateCamera(_gl, Width, Height);
        StillFrame();
        StartCountingRebuilds();
    }

    [Benchmark]
    public void StillFrame()
    {
        Host!.RunFrame();
        CopyShader.Copy(_camera!.TargetTexture!, _probe, _gl);
        _gl!.ReadPixels(_probe!.Create(_gl), out _, out _);
    }
}
