using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;

namespace Gorsel.Bench.UI;

/// <summary>
/// A recycling list of 1,000 or 100,000 rows under a drawn canvas, flung for 600 frames: 300 frames
/// toward the end and 300 back at 3,000 units per second (about half a row per frame), so every
/// operation starts and ends at the same place. Rows move between the content and the pool; once the
/// pool is warm nothing may allocate, the frame time must not grow with the item count, and no row is
/// made after the first screenful (checked when the run ends).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RecyclingListBenchmarks
{
    private const int Frames = 600;
    private GameHost? _host;
    private RecyclingVerticalScrollRect? _list;
    private int _made;
    private int _firstScreen;

    [Params(1_000, 100_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(640, 480), new ManualClock(1.0 / 60.0));
        UISystem.Install(_host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("List");
        var rect = view.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(300, 440);
        view.AddComponent<RectMask2D>();
        _list = view.AddComponent<RecyclingVerticalScrollRect>();
        _list.horizontal = false;
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(rect, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _list.content = content;
        _list.onCellChanged.AddListener(OnCell);
        // Start in the middle, so the flings never reach an end.
        _list.SetTotalCount(Items, Items / 2);
        _host.RunFrames(3);
        _firstScreen = _made;
        Fling();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Console.WriteLine($"// rows made: {_made} (first screenful {_firstScreen}), pooled {_list!.PooledCount}");
        _host?.Dispose();
        UISystem.Reset();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FlingFrame() => Fling();

    private void Fling()
    {
        for (int i = 0; i < Frames; i++)
        {
            _list!.velocity = new Vector2(0, i < Frames / 2 ? 3000f : -3000f);
            _host!.RunFrame();
        }
    }

    private void OnCell(int index, SceneObject? cell)
    {
        if (cell is not null)
            return;
        _made++;
        var row = new SceneObject("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
        row.AddComponent<Image>();
        row.AddComponent<LayoutElement>().PreferredHeight = 100;
        _list!.tempNewCell = row;
    }
}
