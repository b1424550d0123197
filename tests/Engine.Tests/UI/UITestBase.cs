using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tests;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.Tests.UI;

/// <summary>
/// A headless host of 320 x 240 with the UI installed, scripted input, and helpers to build canvases and widgets.
/// Every registered static is reset before and after; an unannounced warning or error fails the test.
/// </summary>
public abstract class UITestBase : IDisposable
{
    private readonly LogWatch _watch;

    protected UITestBase(int width = 320, int height = 240)
    {
        FreshProcess.Begin();
        Device = new HeadlessGraphicsDevice(width, height);
        Host = new GameHost(Device, new ManualClock(1.0 / 60.0));
        _watch = new LogWatch(Log);
        _watch.Attach();
        UISystem.Install(Host);
        Gorsel.Engine.Input.Input.Source = Scripted;
        // A camera that draws nothing but clears the screen to transparent black each frame.
        var cam = new SceneObject("Clear").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        cam.CullingMask = 0;
        cam.Depth = -100;
    }

    protected GameHost Host { get; }

    protected HeadlessGraphicsDevice Device { get; }

    protected ScriptedInput Scripted { get; } = new();

    protected List<(LogType Type, string Message)> Log { get; } = [];

    /// <summary>Announces a warning or error containing <paramref name="fragment"/>: the test fails unless it comes.</summary>
    protected void ExpectLog(string fragment) => _watch.Expect(fragment);

    /// <summary>Announces that the test checks its warnings and errors itself.</summary>
    protected void ExpectAnyLog() => _watch.ExpectAny();

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
        _watch.Verify();
    }

    /// <summary>An overlay canvas with a raycaster, and an event system with a pointer module.</summary>
    protected Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        EnsureEventSystem();
        return canvas;
    }

    protected static void EnsureEventSystem()
    {
        if (EventSystem.Current != null)
            return;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
    }

    /// <summary>A child rect of a given size, centred on a point of its parent (parent's pivot-relative units).</summary>
    protected static T Widget<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>RGBA of a pixel of the last frame, y from the bottom.</summary>
    protected (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var px = Device.CaptureFrame(out int w, out int h);
        int i = ((h - 1 - y) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
