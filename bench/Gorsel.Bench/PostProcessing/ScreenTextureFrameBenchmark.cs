using BenchmarkDotNet.Attributes;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using static Framework.Render.UnionTextureConst;

namespace Gorsel.Bench.PostProcessing;

/// <summary>
/// The three still frames the screen-texture benchmarks compare, on any renderer: the camera alone (baseline), the
/// camera with the whole union chain (copy and three blurs), and the same camera doing by hand one full-screen copy
/// and the same three blurs at 1/2, 1/4 and 1/8 size (the budget the chain must stay within). The still frames must rebuild
/// no command buffer: <see cref="CleanUp"/> throws when one was rebuilt.
/// </summary>
public abstract class ScreenTextureFrameBenchmark
{
    public const string CameraOnly = "Camera", UnionChain = "UnionChain", CopyAndThreeBlurs = "CopyAndThreeBlurs";

    protected GameHost? Host;
    private CameraUnionTextureManager? _manager;
    private int _rebuilds;

    [Params(CameraOnly, UnionChain, CopyAndThreeBlurs)]
    public string Frame { get; set; } = CameraOnly;

    /// <summary>
    /// Adds the camera pass of <paramref name="renderer"/> to <see cref="Host"/>, registers the content's image-effect
    /// shaders and creates the camera drawing into a <paramref name="width"/> × <paramref name="height"/> target with
    /// the work <see cref="Frame"/> names.
    /// </summary>
    protected Camera CreateCamera(IRenderer renderer, int width, int height)
    {
        Host!.AddRenderPass(new CameraRenderPass(renderer));
        ImageEffectShaders.Register();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(width, height, 24);
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        if (Frame == UnionChain)
        {
            UnionTextureManager.Instance.RegisterUnionTexture(new object(), camera, UnionTextureType.OPAQUE_BLUR_HIGH);
            _manager = UnionTextureManager.Instance.cameraDict[camera];
        }
        else if (Frame == CopyAndThreeBlurs)
        {
            var cmd = new CommandBuffer("ByHand");
            RenderTexture copy = new(width, height), low = new(width / 2, height / 2), mid = new(width / 4, height / 4),
                high = new(width / 8, height / 8);
            int temp = Shader.PropertyToID("_ByHandTemp");
            cmd.Blit(BuiltinRenderTextureType.CurrentActive, copy);
            // The chain's own spreads: each stage's strength (3, 8, 16) over its source's and its own divisor.
            (RenderTexture From, RenderTexture To, int D, float First, float Second)[] stages =
                [(copy, low, 2, 3f, 1.5f), (low, mid, 4, 4f, 2f), (mid, high, 8, 4f, 2f)];
            foreach (var (from, to, d, first, second) in stages)
            {
                cmd.GetTemporaryRT(temp, -d, -d, 0, FilterMode.Bilinear);
                Framework.PostProcessing.BlurUtils.GaussianBlur(cmd, from, temp, to, first, second);
                cmd.ReleaseTemporaryRT(temp);
            }
            camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, cmd);
        }
        else if (Frame != CameraOnly)
            throw new ArgumentException($"unknown screen-texture frame ({Frame})", nameof(Frame));
        return camera;
    }

    /// <summary>Marks the end of set-up: rebuilds from here on are counted against the still frames.</summary>
    protected void StartCountingRebuilds() => _rebuilds = _manager?.RebuildCount ?? 0;

    [GlobalCleanup]
    public void CleanUp()
    {
        int rebuilt = (_manager?.RebuildCount ?? 0) - _rebuilds;
        Console.WriteLine($"// {Frame}: {rebuilt} command buffer rebuilds over the still frames");
        Host?.Dispose();
        ResetRegistry.ResetProcess();
        if (rebuilt != 0)
            throw new InvalidOperationException($"{rebuilt} command buffer rebuilds in still frames ({Frame})");
    }
}
