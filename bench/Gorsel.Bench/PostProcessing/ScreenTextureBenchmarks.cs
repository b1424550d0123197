using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder;
using BenchmarkDotNet.Attributes;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using static Framework.Render.UnionTextureConst;

namespace Gorsel.Bench.PostProcessing;

/// <summary>
/// Still frames on the CPU renderer at 320 × 180 with the shared screen textures: the camera alone (baseline), the
/// camera with the whole union chain (copy and three blurs), and the same camera doing by hand one full-screen copy
/// and three blurs at 1/2, 1/4 and 1/8 size (the budget the chain must stay within). The still frames must rebuild
/// no command buffer: <see cref="GlobalCleanup"/> throws when one was rebuilt.
/// </summary>
[MemoryDiagnoser]
public class ScreenTextureBenchmarks
{
    private GameHost? _host;
    private Camera? _camera;
    private CameraUnionTextureManager? _manager;
    private int _rebuilds;

    [Params("Camera", "UnionChain", "CopyAndThreeBlurs")]
    public string Frame { get; set; } = "Camera";

    [GlobalSetup]
    public void SetUp()
    {
        ResetRegistry.ResetProcess();
        var device = new HeadlessGraphicsDevice(320, 180);
        _host = new GameHost(device, new ManualClock(1.0 / 60.0));
        var renderer = new HeadlessRenderer(320, 180);
        Renderers.Set(device, renderer);
        _host.AddRenderPass(new CameraRenderPass(renderer));
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Gorsel.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, "content", "res", "shaders", "imageeffect"), "*.shader"))
            ShaderCodec.Decode(Encoding.UTF8.GetBytes(ShaderSource.Compile(File.ReadAllText(file), file).ToJsonString()), file).Register();
        Framework.PostProcessing.ImageEffectPrograms.Register();
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.TargetTexture = new RenderTexture(320, 180, 24);
        _camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        if (Frame == "UnionChain")
        {
            UnionTextureManager.Instance.RegisterUnionTexture(new object(), _camera, UnionTextureType.OPAQUE_BLUR_HIGH);
            _manager = UnionTextureManager.Instance.cameraDict[_camera];
        }
        else if (Frame == "CopyAndThreeBlurs")
        {
            var cmd = new CommandBuffer("ByHand");
            RenderTexture copy = new(320, 180), low = new(160, 90), mid = new(80, 45), high = new(40, 22);
            int temp = Shader.PropertyToID("_ByHandTemp");
            cmd.Blit(BuiltinRenderTextureType.CurrentActive, copy);
            (RenderTexture From, RenderTexture To, int D)[] stages = [(copy, low, 2), (low, mid, 4), (mid, high, 8)];
            foreach (var (from, to, d) in stages)
            {
                cmd.GetTemporaryRT(temp, -d, -d, 0, FilterMode.Bilinear);
                Framework.PostProcessing.BlurUtils.GaussianBlur(cmd, from, temp, to, 3f, 1.5f);
                cmd.ReleaseTemporaryRT(temp);
            }
            _camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, cmd);
        }
        _host.RunFrame();
        _rebuilds = _manager?.RebuildCount ?? 0;
    }

    [Benchmark]
    public void StillFrame() => _host!.RunFrame();

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        int rebuilt = (_manager?.RebuildCount ?? 0) - _rebuilds;
        Console.WriteLine($"// {Frame}: {rebuilt} command buffer rebuilds over the still frames");
        _host?.Dispose();
        ResetRegistry.ResetProcess();
        if (rebuilt != 0)
            throw new InvalidOperationException($"{rebuilt} command buffer rebuilds in still frames");
    }
}
