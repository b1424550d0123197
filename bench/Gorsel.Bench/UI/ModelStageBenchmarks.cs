/*
 * Times window frames with and without model stages, using one SetUp that takes the stage switch
 * and the skip pattern. SetUp installs a counting renderer and code-made templates, creates the
 * window, attaches a stage to each of its images and runs two frames before resetting the
 * counters. The benchmarks then run frames and count them, while each stage's Rendered callback
 * counts its renders. CleanUp prints both counts together and undoes the global state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Bench.UI;

/// <summary>
/// Frames of a window with four visible model stages, each rendered by hand into its own texture, against the same
/// window without stages (the baseline); one variant renders its stages with a skip pattern of 1 (every other frame).
/// The renderer only counts, so the figures are the stages' own cost. After the run the cleanup checks that no render
/// texture was made after the first frame and that each stage rendered once a frame (or by its pattern).
/// </summary>
[MemoryDiagnoser]
public class ModelStageBenchmarks
{
    private const int StageCount = 4;

    private GameHost? _host;
    private readonly List<UIModelStage> _stages = new();
    /// <summary>
    /// Renders per stage, indexed in creation order and raised by the callbacks set in SetUp.
    /// </summary>
    private readonly int[] _renders = new int[StageCount];
    /// <summary>
    /// Measured frames, counted only by the two stage benchmarks; compared with the render counts
    /// in CleanUp.
    /// </summary>
    private int _frames;
    /// <summary>
    /// The value of the global texture counter at the end of SetUp; subtracting it leaves the
    /// textures taken by measured frames.
    /// </summary>
    private int _takenAfterSetUp;
    private int _jump;
    private string? _root;

    [GlobalSetup(Target = nameof(WindowOnlyFrame))]
    public void SetUpWindow() => SetUp(stages: false, jump: 0);

    [GlobalSetup(Target = nameof(FourStagesFrame))]
    public void SetUpStages() => SetUp(stages: true, jump: 0);

    [GlobalSetup(Target = nameof(FourStagesEveryOtherFrame))]
    public void SetUpSkipping() => SetUp(stages: true, jump: 1);

    [GlobalCleanup]
    public void CleanUp()
    {
        // The baseline has no stages, so it prints nothing.
        if (_stages.Count > 0)
        {
            // With a skip of 1, half the frames render, rounded up: 5 frames give 3 renders.
            int expected = _jump == 0 ? _frames : (_frames + 1) / 2;
            Console.WriteLine($"// stages: {_frames} frames, renders per stage [{string.Join(", ", _renders)}] (expected about {expected}), " +
                $"render textures taken since set-up: {RenderTexture.TakenTemporaryCount - _takenAfterSetUp}");
        }
        _host?.Dispose();
        UIFactory.ResetInstance(null);
        UISystem.Reset();
        _stages.Clear();
        Gorsel.Engine.Core.Application.SetDataDirectory(null);
        // The folder is only a path until something writes to it, and deleting a missing folder
        // would throw.
        if (_root != null && Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WindowOnlyFrame() => _host!.RunFrame();

    [Benchmark]
    public void FourStagesFrame()
    {
        _host!.RunFrame();
        _frames++;
    }

    [Benchmark]
    public void FourStagesEveryOtherFrame()
    {
        _host!.RunFrame();
        _frames++;
    }

    /// <summary>
    /// The order matters: the renderer is set before the host is made, and the templates are
    /// installed before the window and stages are created from them.
    /// </summary>
    private void SetUp(bool stages, int jump)
    {
        UISystem.Reset();
        _root = Path.Combine(Path.GetTempPath(), "gorsel-bench-stages-" + Guid.NewGuid().ToString("N"));
        Gorsel.Engine.Core.Application.SetDataDirectory(_root);
        Gorsel.Engine.Core.EngineLog.EchoToConsole = false;
        var device = new HeadlessGraphicsDevice(1280, 720) { KeepLastFrame = false };
        var renderer = new CountingRenderer();
        Renderers.Set(device, renderer);
        _host = new GameHost(device, new ManualClock(1.0 / 60.0));
        UISystem.Hook();
        _host.AddRenderPass(new CameraRenderPass(renderer));
        Framework.GameConfig.Initialize();
        UITemplateTypes.Register();
        UIFactory.ResetInstance(new Templates());
        int win = UIFactory.Instance.CreateWindow("Win", null, true, 0);
        UIFactory.Instance.SetUIVisible(win, true, true);
        _host.RunFrames(2);
        _jump = jump;
        if (stages)
        {
            Transform window = UIFactory.Instance.GetUI(win)!.Controller!.Transform;
            for (int i = 0; i < StageCount; i++)
            {
                // Stages stand 100 units apart and far below the origin, so they keep clear of
                // each other: i = 3 is at (300, -1000, 0).
                int id = UIFactory.Instance.CreateModelStage("Stage", new Vector3(100 * i, -1000, 0), null, 0);
                UIModelStage stage = UIFactory.Instance.GetModelStage(id)!;
                // The names must match those given in Templates.Window, as a missing image would
                // fail here.
                stage.SetRawImage(window.Find("Img" + i)!.SceneObject.GetComponent<RawImage>());
                stage.SetRenderStep(jump);
                // Each callback needs its own index; capturing i itself would leave them all
                // pointing past the end of the array.
                int at = i;
                stage.Helper!.Rendered = _ => _renders[at]++;
                _stages.Add(stage);
            }
        }
        // The first frame makes the textures; from then on nothing is made.
        _host.RunFrames(2);
        // Drops the renders made during set-up, so the counts start from zero together with the
        // frame count.
        Array.Clear(_renders);
        _takenAfterSetUp = RenderTexture.TakenTemporaryCount;
    }

    // "Win": four images side by side on a UI canvas; "Stage": a camera with its helper, a light and an anchor.
    private sealed class Templates : IUITemplateSource
    {
        /// <summary>
        /// Null is returned because the objects are built in code: there is no loader to hold, and
        /// Release has nothing to do.
        /// </summary>
        public BaseLoader? Load(string address) => null;

        /// <summary>
        /// Maps the full prefab addresses to builders; another address gives null.
        /// </summary>
        public SceneObject? Instantiate(BaseLoader? loader, string address) => address switch
        {
            "ui/Win.prefab" => Window(),
            "ui/Stage.prefab" => Stage(),
            _ => null,
        };

        public BaseLoader? LoadAsset(string path, out object? asset)
        {
            asset = null;
            return null;
        }

        public BaseLoader? LoadSprite(string atlasAddress, string spriteName, out Sprite? sprite)
        {
            sprite = null;
            return null;
        }

        public void Release(BaseLoader? loader, bool gcNow)
        {
        }

        private static SceneObject Window()
        {
            var root = new SceneObject("Win") { Layer = Framework.GameConfig.UILayer };
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            for (int i = 0; i < StageCount; i++)
            {
                var img = new SceneObject("Img" + i) { Layer = Framework.GameConfig.UILayer };
                var rect = img.AddComponent<RectTransform>();
                img.Transform.SetParent(root.Transform, false);
                // Each image takes a fifth of the width at quarter steps, so i = 1 spans 0.25 to
                // 0.45. With a zero SizeDelta the anchors alone set the size.
                rect.AnchorMin = new Vector2(0.25f * i, 0.3f);
                rect.AnchorMax = new Vector2(0.25f * i + 0.2f, 0.7f);
                rect.SizeDelta = Vector2.Zero;
                img.AddComponent<RawImage>();
            }
            return root;
        }

        private static SceneObject Stage()
        {
            var root = new SceneObject("Stage");
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(root.Transform, false);
            // The mask has one bit set, so the camera draws only the preview layer and leaves out
            // the window's UI layer.
            cam.AddComponent<Camera>().CullingMask = 1 << Framework.GameConfig.PreviewLayer;
            cam.AddComponent<UIModelStageHelper>();
            var modelRoot = new SceneObject(UIModelStage.ModelRootName);
            modelRoot.Transform.SetParent(root.Transform, false);
            new SceneObject("Anchor").Transform.SetParent(modelRoot.Transform, false);
            return root;
        }
    }
}
