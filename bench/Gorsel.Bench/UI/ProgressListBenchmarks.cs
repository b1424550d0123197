using System.Numerics;
using BenchmarkDotNet.Attributes;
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
using Gorsel.Engine.UI.Masks;

namespace Gorsel.Bench.UI;

/// <summary>
/// A masked list of 200 cells, each with a material progress bar and an outlined text: a frame that scrolls the
/// list and writes every bar's progress (must allocate nothing and make no material), against an unchanged frame
/// of the same list as the baseline. The renderer only counts draws.
/// </summary>
[MemoryDiagnoser]
public class ProgressListBenchmarks
{
    private GameHost? _host;
    private RectTransform? _content;
    private readonly List<UIProgressBar> _bars = new();
    private int _frame;

    /// <summary>Live materials after the set-up, to compare with after the run.</summary>
    public int MaterialsAtStart { get; private set; }

    [GlobalSetup]
    public void SetUp()
    {
        UISystem.Reset();
        var device = new HeadlessGraphicsDevice(1280, 720) { KeepLastFrame = false };
        var renderer = new CountingRenderer();
        Renderers.Set(device, renderer);
        _host = new GameHost(device, new ManualClock(1.0 / 60.0));
        UISystem.Hook();
        _host.AddRenderPass(new CameraRenderPass(renderer));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("View");
        view.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(600, 400);
        view.AddComponent<Image>();
        view.AddComponent<UIMask>();
        var content = new SceneObject("Content");
        _content = content.AddComponent<RectTransform>();
        _content.SetParent(view.Transform, false);
        for (int i = 0; i < 200; i++)
        {
            var cell = new SceneObject("Cell");
            var rt = cell.AddComponent<RectTransform>();
            rt.SetParent(content.Transform, false);
            rt.AnchoredPosition = new Vector2(0, -i * 40);
            rt.SizeDelta = new Vector2(560, 36);
            cell.AddComponent<Image>();
            _bars.Add(cell.AddComponent<UIProgressBar>());
            var label = new SceneObject("Label");
            label.AddComponent<RectTransform>().SetParent(cell.Transform, false);
            label.AddComponent<Text>().Value = "Cell " + i;
            label.AddComponent<UIOutline>().OutlineWidth = 2;
        }
        _host.RunFrames(10);
        MaterialsAtStart = Material.LiveCount;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (Material.LiveCount != MaterialsAtStart)
            throw new InvalidOperationException($"the list made {Material.LiveCount - MaterialsAtStart} materials while it scrolled");
        _host?.Dispose();
        UISystem.Reset();
    }

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => _host!.RunFrame();

    [Benchmark]
    public void ScrollAndFillFrame()
    {
        int f = _frame++;
        _content!.AnchoredPosition = new Vector2(0, f % 600 * 10);
        for (int i = 0; i < _bars.Count; i++)
            _bars[i].SetProgress((f + i) % 100 / 100f);
        _host!.RunFrame();
    }
}
