using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Localization.RunTimeTool;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Bench.Localization;

/// <summary>
/// The text checker's pass, which runs at the end of every frame while the check is on: a pass with
/// 200 texts queued for a later frame (nothing due: must allocate nothing, target 20 µs or less), and
/// queueing plus checking 200 due texts that all pass both checks (target 2 ms or less).
/// </summary>
[MemoryDiagnoser]
public class TextCheckBenchmarks
{
    private const int TextCount = 200;
    private readonly List<Text> _texts = [];
    private GameHost? _host;
    private TextCheckManager? _manager;
    private string? _data;

    [GlobalSetup]
    public void SetUp()
    {
        _data = Path.Combine(Path.GetTempPath(), "gorsel-bench-textcheck-" + Guid.NewGuid().ToString("N"));
        Application.SetDataDirectory(_data);
        _host = new GameHost(new HeadlessGraphicsDevice(1280, 720), new ManualClock(1.0 / 60.0));
        Debug.isDebugBuild = true;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < TextCount; i++)
        {
            var obj = new SceneObject("Text" + i);
            obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 60);
            obj.Transform.SetParent(canvas.Transform, false);
            Text text = obj.AddComponent<Text>();
            text.FontSize = 20;
            text.Value = "Label " + i;
            _texts.Add(text);
        }
        _host.RunFrames(3);
        _manager = TextCheckManager.Instance!;
        // Warm the layout caches and the pass's scratch lists.
        QueueAllAndCheck();
        foreach (Text text in _texts)
            _manager.AddTask(text);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        Application.SetDataDirectory(null);
        if (_data is not null && Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>200 texts are queued for frame F + 20; the pass at frame F has nothing due.</summary>
    [Benchmark(Baseline = true)]
    public void PassWithNothingDue() => _manager!.Pass(Time.FrameCount);

    /// <summary>Queues the 200 texts and runs the pass of their due frame; every text passes.</summary>
    [Benchmark]
    public int PassOver200DueTexts() => QueueAllAndCheck();

    private int QueueAllAndCheck()
    {
        foreach (Text text in _texts)
            _manager!.AddTask(text);
        _manager!.Pass(Time.FrameCount + TextCheckManager.FrameGap);
        return _manager.GetRecord().Count;
    }
}
