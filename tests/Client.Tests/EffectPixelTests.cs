using System.Numerics;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;
using Gorsel.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// Effects read back as pixels on the CPU renderer and, under the display ./test provides, on GL: a seeded
/// burst covers the same pixels every time it plays (and on both renderers nearly the same ones), an effect at
/// sorting order 15 draws over a canvas at 10 and under one at 20, and a "Level_1" child is hidden at quality 0.
/// </summary>
public sealed class EffectPixelTests : IDisposable
{
    private const int Width = 160, Height = 120;

    public EffectPixelTests()
    {
        FreshProcess.Begin();
        EngineLog.EchoToConsole = false;
    }

    public void Dispose()
    {
        UISystem.Reset();
        FreshProcess.Begin();
    }

    private static GameHost NewHost(bool window)
    {
        UISystem.Reset();
        IGraphicsDevice device = window ? new RaylibGraphicsDevice(Width, Height, "effect pixel test") : new HeadlessGraphicsDevice(Width, Height);
        var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        if (window)
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
        UISystem.Install(host);
        return host;
    }

    // A camera one unit per pixel and a camera-space root canvas; returns the canvas.
    private static Canvas Stage()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Height / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        // Far enough back that a burst spreading in depth stays between the clip planes.
        cam.Transform.Position = new Vector3(0, 0, -100);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50f;
        return canvas;
    }

    private static SceneObject Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    private static ParticleSystem Particles(Transform parent, string name, Vector2 at, Action<ParticleSystem> setUp, int order = 0)
    {
        SceneObject obj = Rect(name, parent, at, Vector2.One);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.StartLifetime = 100f;
        ps.Duration = 1f;
        setUp(ps);
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(UIShaders.Default) { Name = name + "-mat" };
        r.SortingOrder = order;
        return ps;
    }

    private static EffectController Effect(Transform parent, Action<SceneObject> parts, Action<EffectController>? setUp = null)
    {
        SceneObject root = Rect("Fx", parent, Vector2.Zero, Vector2.One);
        root.SetActive(false);
        parts(root);
        var c = root.AddComponent<EffectController>();
        setUp?.Invoke(c);
        root.SetActive(true);
        return c;
    }

    private static (byte R, byte G, byte B) At(byte[] px, int x, int yFromBottom)
    {
        int i = ((Height - 1 - yFromBottom) * Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static HashSet<int> Covered(byte[] px)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Width * Height; i++)
        {
            if (px[i * 4] > 128)
                set.Add(i);
        }
        return set;
    }

    // Plays a seeded burst of small quads twice and returns the covered pixels of each play.
    private static (HashSet<int> First, HashSet<int> Second) SeededBurst(bool window)
    {
        using GameHost host = NewHost(window);
        Canvas canvas = Stage();
        ParticleSystem? ps = null;
        EffectController c = Effect(canvas.Transform, root => ps = Particles(root.Transform, "Burst", Vector2.Zero, p =>
        {
            p.RandomSeed = 42;
            p.StartSpeed = 60f;
            p.StartSize = 4f;
            p.ConeAngle = 180f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
        }));
        var plays = new HashSet<int>[2];
        for (int i = 0; i < 2; i++)
        {
            c.TurnOn();
            host.RunFrames(30);
            plays[i] = Covered(host.Device.CaptureFrame(out _, out _));
            c.TurnOff();
        }
        Assert.NotNull(ps);
        return (plays[0], plays[1]);
    }

    // Red canvas at 10 over the whole screen, green canvas at 20 over the left half, a white effect at 15 in the middle.
    private static byte[] OrderedBetweenCanvases(bool window)
    {
        using GameHost host = NewHost(window);
        Canvas root = Stage();
        SceneObject low = Rect("Low", root.Transform, Vector2.Zero, new Vector2(Width, Height));
        var lowCanvas = low.AddComponent<Canvas>();
        lowCanvas.OverrideSorting = true;
        lowCanvas.SortingOrder = 10;
        low.AddComponent<Image>().Color = Color.Red;
        SceneObject high = Rect("High", root.Transform, new Vector2(-Width / 4f, 0f), new Vector2(Width / 2f, Height));
        var highCanvas = high.AddComponent<Canvas>();
        highCanvas.OverrideSorting = true;
        highCanvas.SortingOrder = 20;
        high.AddComponent<Image>().Color = Color.Green;
        EffectController c = Effect(root.Transform, r => Particles(r.Transform, "Glow", Vector2.Zero, p =>
        {
            p.StartSpeed = 0f;
            p.StartSize = 60f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        }));
        c.SetSortingOrder(15);
        c.TurnOn();
        host.RunFrames(3);
        return host.Device.CaptureFrame(out _, out _);
    }

    // A root burst on the left and a "Level_1" burst on the right, played at the quality level given.
    private static byte[] Levels(bool window, int quality)
    {
        using GameHost host = NewHost(window);
        Canvas canvas = Stage();
        EffectController c = Effect(canvas.Transform, root =>
        {
            Particles(root.Transform, "Base", new Vector2(-40f, 0f), p => { p.StartSpeed = 0f; p.StartSize = 20f; p.Bursts.Add(new ParticleBurst(0f, 1)); });
            SceneObject level = Rect(PlayControl.LevelChildName, root.Transform, Vector2.Zero, Vector2.One);
            Particles(level.Transform, "Extra", new Vector2(40f, 0f), p => { p.StartSpeed = 0f; p.StartSize = 20f; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        });
        c.SetForceQualityLevel(quality);
        c.TurnOn();
        host.RunFrames(3);
        return host.Device.CaptureFrame(out _, out _);
    }

    [Theory]
    [InlineData(false)]
    public void ASeededBurstCoversTheSamePixelsEveryTimeItPlays(bool window) => CheckSeededBurst(window);

    [WindowFact]
    public void ASeededBurstCoversTheSamePixelsEveryTimeItPlaysOnGlToo() => CheckSeededBurst(true);

    private static void CheckSeededBurst(bool window)
    {
        (HashSet<int> first, HashSet<int> second) = SeededBurst(window);
        Assert.InRange(first.Count, 200, Width * Height / 2);
        Assert.True(first.SetEquals(second), $"{first.Count} then {second.Count} pixels, {first.Intersect(second).Count()} shared");
    }

    [WindowFact]
    public void GlAndTheCpuRendererDrawTheSeededBurstAlike()
    {
        HashSet<int> cpu = SeededBurst(false).First;
        HashSet<int> gl = SeededBurst(true).First;
        // Quad edges may fall a pixel apart between the two rasterisers: every covered pixel of one has a
        // covered pixel of the other at most one pixel away.
        Assert.True(gl.Count > cpu.Count / 2, $"cpu {cpu.Count}, gl {gl.Count}");
        Assert.DoesNotContain(gl, i => !Near(cpu, i));
        Assert.DoesNotContain(cpu, i => !Near(gl, i));
    }

    private static bool Near(HashSet<int> set, int index)
    {
        int x = index % Width, y = index / Width;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (set.Contains((y + dy) * Width + x + dx))
                    return true;
            }
        }
        return false;
    }

    [Theory]
    [InlineData(false)]
    public void AnEffectAtOrder15DrawsOverCanvas10AndUnderCanvas20(bool window) => CheckOrder(OrderedBetweenCanvases(window));

    [WindowFact]
    public void AnEffectAtOrder15DrawsOverCanvas10AndUnderCanvas20OnGl() => CheckOrder(OrderedBetweenCanvases(true));

    private static void CheckOrder(byte[] px)
    {
        // Centre-right: the effect over the red canvas; centre-left: the green canvas over the effect.
        Assert.Equal((255, 255, 255), At(px, 100, 60));
        Assert.Equal((0, 255, 0), At(px, 60, 60));
        Assert.Equal((255, 0, 0), At(px, 150, 10));
        Assert.Equal((0, 255, 0), At(px, 10, 10));
    }

    [Theory]
    [InlineData(false)]
    public void TheLevelChildIsHiddenAtQualityZero(bool window) => CheckLevels(window);

    [WindowFact]
    public void TheLevelChildIsHiddenAtQualityZeroOnGl() => CheckLevels(true);

    private static void CheckLevels(bool window)
    {
        byte[] low = Levels(window, 0);
        Assert.Equal((255, 255, 255), At(low, 40, 60));
        Assert.Equal((0, 0, 0), At(low, 120, 60));
        byte[] high = Levels(window, 1);
        Assert.Equal((255, 255, 255), At(high, 40, 60));
        Assert.Equal((255, 255, 255), At(high, 120, 60));
    }
}
