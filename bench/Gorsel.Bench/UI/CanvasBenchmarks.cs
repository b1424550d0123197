using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Bench.UI;

/// <summary>
/// Frames of a canvas holding 500 widgets (images, texts, buttons, a stencil mask), with an event system raycasting
/// under the pointer: an unchanged frame (must allocate nothing), a frame where one text on a second canvas changes
/// (only that canvas rebuilds its batches), and building plus drawing the whole canvas from nothing. An empty host
/// frame is the baseline. The renderer only counts draws, so the figures are the toolkit's own cost.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private GameHost? _host;
    private Text? _counter;
    private int _tick;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty()
    {
        _host = NewHost();
        _host.RunFrames(10);
    }

    [GlobalSetup(Targets = [nameof(UnchangedFrame500Widgets), nameof(OneTextChangedFrame)])]
    public void SetUpCanvas()
    {
        _host = NewHost();
        Build500();
        var hud = NewCanvas("Hud", 10);
        _counter = Add<Text>(hud.Transform, new Vector2(0, 300), new Vector2(200, 40));
        _counter.Value = "0";
        _host.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(BuildAndDraw500Widgets))]
    public void SetUpBuild()
    {
        _host = NewHost();
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        UISystem.Reset();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host!.RunFrame();

    [Benchmark]
    public void UnchangedFrame500Widgets() => _host!.RunFrame();

    [Benchmark]
    public void OneTextChangedFrame()
    {
        // Two alternating strings: the text's canvas rebuilds, the 500-widget canvas reuses its batches.
        _counter!.Value = (_tick++ & 1) == 0 ? "12345" : "54321";
        _host!.RunFrame();
    }

    [Benchmark]
    public void BuildAndDraw500Widgets()
    {
        var root = Build500();
        _host!.RunFrame();
        EngineObject.DestroyImmediate(root.SceneObject);
    }

    private static GameHost NewHost()
    {
        UISystem.Reset();
        // Nothing reads the frames: the device neither fills nor copies its buffers.
        var device = new HeadlessGraphicsDevice(1280, 720) { KeepLastFrame = false };
        var renderer = new CountingRenderer();
        Renderers.Set(device, renderer);
        var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        UISystem.Hook();
        host.AddRenderPass(new CameraRenderPass(renderer));
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        return host;
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var go = new SceneObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static T Add<T>(Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(typeof(T).Name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    // 500 widgets: 200 images, 150 texts, 100 buttons (image + button), and a mask holding 50 images.
    private static Canvas Build500()
    {
        var canvas = NewCanvas("Canvas500", 0);
        var t = canvas.Transform;
        for (int i = 0; i < 200; i++)
            Add<Image>(t, new Vector2(i % 20 * 60 - 600, i / 20 * 30 - 300), new Vector2(50, 20)).Color = new Color(i / 200f, 0.5f, 0.5f);
        for (int i = 0; i < 150; i++)
            Add<Text>(t, new Vector2(i % 15 * 80 - 600, i / 15 * 25), new Vector2(80, 24)).Value = "Item " + i;
        for (int i = 0; i < 100; i++)
        {
            var b = Add<Image>(t, new Vector2(i % 10 * 100 - 500, 280), new Vector2(90, 30));
            b.SceneObject.AddComponent<Button>();
        }
        var mask = Add<Image>(t, new Vector2(500, 0), new Vector2(200, 400));
        mask.SceneObject.AddComponent<Mask>();
        for (int i = 0; i < 50; i++)
            Add<Image>(mask.Transform, new Vector2(0, i * 20 - 500), new Vector2(180, 18));
        return canvas;
    }
}
