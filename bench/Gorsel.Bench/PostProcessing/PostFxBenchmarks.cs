/*
 * Times GL work either as direct passes over a source texture or as whole host frames. SetUp
 * builds the host, textures, camera and effect components; the other two set-ups call it first,
 * then run frames to settle their camera. The stack benchmark drives the four components by hand,
 * without a PostProcessingBehaviour: each Prepare call receives the same uber material, and one
 * blit then draws with it. Every benchmark ends in Probe.
 */
using BenchmarkDotNet.Attributes;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.PostProcessing;

/// <summary>
/// The image-effect stack on GL at 1280 × 720 (run under Xvfb): the stack's work for bloom, tint, vignette and tone
/// mapping against one plain copy of the frame; and a whole frame of a camera whose idle stack has switched
/// itself off against a camera without one. Each GPU benchmark ends by reading one texel back, so the GPU work is
/// inside the measurement (the same read in each).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PostFxBenchmarks
{
    private const int Width = 1280, Height = 720;
    private GameHost? _host;
    private RaylibRenderer? _gl;
    private RenderTexture? _source, _output, _probe;
    private MaterialFactory? _materials;
    private RenderTextureFactory? _textures;
    private BloomComponent? _bloom;
    private ColorTintComponent? _tint;
    private VignetteComponent? _vignette;
    private ToneMappingComponent? _tone;
    private Camera? _camera;

    [GlobalSetup(Targets = [nameof(PlainBlit), nameof(BloomTintVignetteToneMapping)])]
    public void SetUp()
    {
        _host = new GameHost(new RaylibGraphicsDevice(Width, Height, "postfx bench"), new ManualClock(1.0 / 60.0));
        _gl = (RaylibRenderer)Renderers.For(_host.Device);
        _host.AddRenderPass(new CameraRenderPass(_gl));
        ImageEffectShaders.Register();
        // Half-float, so the source can hold values above 1, the range bloom and tone mapping work
        // on.
        _source = new RenderTexture(Width, Height, 0, "source", RenderTextureFormat.ARGBHalf);
        _output = new RenderTexture(Width, Height, 0, "output");
        _probe = new RenderTexture(1, 1, 0, "probe");
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.BackgroundColor = new Color(0.3f, 0.4f, 0.5f);
        _materials = new MaterialFactory();
        _textures = new RenderTextureFactory();
        // One context serves all four components, so the material and texture factories they are
        // given are the ones the benchmark itself uses and releases.
        var context = new PostProcessingContext { camera = _camera, materialFactory = _materials, renderTextureFactory = _textures };
        var profile = new PostProcessingProfile();
        profile.bloom.enabled = profile.colorTint.enabled = profile.vignette.enabled = profile.toneMapping.enabled = true;
        profile.colorTint.tintColor = new Color(1f, 0.8f, 0.6f);
        _bloom = new BloomComponent();
        _bloom.Init(context, profile.bloom);
        _tint = new ColorTintComponent();
        _tint.Init(context, profile.colorTint);
        _vignette = new VignetteComponent();
        _vignette.Init(context, profile.vignette);
        _tone = new ToneMappingComponent();
        _tone.Init(context, profile.toneMapping);
    }

    [GlobalSetup(Target = nameof(IdleStackFrame))]
    public void SetUpIdleStack()
    {
        SetUp();
        var stack = _camera!.SceneObject.AddComponent<PostProcessingBehaviour>();
        // Three idle frames switch the stack off.
        _host!.RunFrames(5);
        // Five frames leave two beyond the three needed. A stack still on would make the benchmark
        // time its work, so set-up fails instead of giving a misleading figure.
        if (stack.Enabled)
            throw new InvalidOperationException("the idle stack did not switch itself off");
    }

    [GlobalSetup(Target = nameof(CameraWithoutStackFrame))]
    public void SetUpPlainCamera()
    {
        SetUp();
        // The same five frames as the idle-stack set-up, so both cameras are equally warmed up.
        _host!.RunFrames(5);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _materials?.Dispose();
        _textures?.Dispose();
        _host?.Dispose();
    }

    private void Probe()
    {
        CopyShader.Copy(_output!, _probe, _gl);
        // The pixels are discarded; GL queues its commands, and fetching a result makes the CPU
        // wait for the work before it.
        _gl!.ReadPixels(_probe!.Create(_gl), out _, out _);
    }

    [Benchmark(Baseline = true)]
    public void PlainBlit()
    {
        CopyShader.Copy(_source!, _output, _gl);
        Probe();
    }

    [Benchmark]
    public void BloomTintVignetteToneMapping()
    {
        Material uber = _materials!.Get(PostProcessingBehaviour.uberShaderName);
        // Cleared before the Prepare calls, so that no keyword carries over from an earlier
        // invocation and whatever they enable lasts until the blit.
        uber.ClearKeywords();
        _bloom!.Prepare(_source!, uber);
        _tint!.Prepare(uber);
        _tone!.Prepare(uber);
        _vignette!.Prepare(uber);
        Blitter.Blit(_source, _output, uber, 0, _gl);
        // Must follow the blit, which may still sample textures taken from the factory during
        // Prepare; releasing on each invocation keeps them from piling up.
        _textures!.ReleaseAll();
        Probe();
    }

    [Benchmark]
    public void IdleStackFrame()
    {
        _host!.RunFrame();
        Probe();
    }

    [Benchmark]
    public void CameraWithoutStackFrame()
    {
        _host!.RunFrame();
        Probe();
    }
}
