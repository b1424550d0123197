using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>
/// A headless host of 320 x 240 with the UI installed, for widgets whose pixels or raycasts are
/// checked; every registered static is reset before and after, and an unannounced warning fails.
/// </summary>
public abstract class WidgetHostTestBase : IDisposable
{
    private readonly LogWatch _watch;

    protected WidgetHostTestBase()
    {
        FreshProcess.Begin();
        Device = new HeadlessGraphicsDevice(320, 240);
        Host = new GameHost(Device, new ManualClock(1.0 / 60.0));
        _watch = new LogWatch(Log);
        _watch.Attach();
        UISystem.Install(Host);
        var cam = new SceneObject("Clear").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        cam.CullingMask = 0;
        cam.Depth = -100;
    }

    protected GameHost Host { get; }

    protected HeadlessGraphicsDevice Device { get; }

    protected List<(LogType Type, string Message)> Log { get; } = [];

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
        _watch.Verify();
    }

    /// <summary>An overlay canvas with a raycaster, and an event system.</summary>
    protected static Canvas OverlayCanvas(string name = "Canvas")
    {
        var go = new SceneObject(name);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A child rect of a given size at a position relative to its parent's pivot.</summary>
    protected static T Widget<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Alpha of a pixel of the last frame, y from the bottom.</summary>
    protected byte Alpha(int x, int y)
    {
        byte[] px = Device.CaptureFrame(out int w, out int h);
        return px[((h - 1 - y) * w + x) * 4 + 3];
    }

    /// <summary>How many pixels of column <paramref name="x"/> of the last frame are drawn bright (red and alpha over half).</summary>
    protected int ColumnHeight(int x)
    {
        byte[] px = Device.CaptureFrame(out int w, out int h);
        int n = 0;
        for (int y = 0; y < h; y++)
        {
            if (px[(y * w + x) * 4 + 3] > 127 && px[(y * w + x) * 4] > 127)
                n++;
        }
        return n;
    }
}
