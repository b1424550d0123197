/*
 * Boots a GameHost on a raylib device, advances it frame by frame and compares captured pixels
 * with known colours. One test builds bare scene objects around a blur; the other starts the
 * sample game from a temporary folder and works its window by scripted clicks. A change shows up
 * in a capture only after frames have run, so clicks and setters are followed by RunFrames or
 * RunUntil before anything is read. Along turns fractions of a rect into a screen point, which
 * IsColour and CountBright look up in the capture. The constructor and Dispose bracket the
 * process-wide state that the tests change.
 */
using System.Numerics;
using Framework;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The rendering helpers on the GPU: the blur passes on a checkerboard, and the sample lobby's rendering window
/// (material progress bars, the masked sparkle, the blurred capture) read back as pixels.
/// </summary>
public sealed class RenderingWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-render-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;
    /// <summary>
    /// Read when the instance is created, before a test body can change the variable.
    /// </summary>
    private readonly string? _savedLooseLuaDir = Environment.GetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable);

    public RenderingWindowTests()
    {
        // The type goes first because the lobby test's last assertion tells plain log lines by
        // their "Log: " prefix.
        _onLog = (message, _, type) => _log.Add(type + ": " + message);
        EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        // A saved null removes the variable again.
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, _savedLooseLuaDir);
        EngineLog.MessageReceived -= _onLog;
        Input.Source = null;
        // The blur test's second pass sets this to true, and a failed assertion there would
        // otherwise carry it into later tests.
        GameQualitySettings.LowBlurImage = false;
        Application.SetDataDirectory(null);
        try
        {
            // The blur test never uses this folder, so finding it absent is an accepted outcome.
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static Texture2D Checkerboard(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Squares alternate by the parity of x + y: (0,0) is white, (1,0) and (0,1) are
                // black.
                byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                px.AsSpan((y * size + x) * 4, 4).Fill(v);
                // Fill wrote the grey value into alpha too; without this the black squares would
                // be transparent.
                px[(y * size + x) * 4 + 3] = 255;
            }
        }
        return new Texture2D("checker", size, size, TextureFormat.RGBA32, px) { FilterMode = FilterMode.Point };
    }

    [WindowFact]
    public void TheBlurTurnsACheckerboardGreyInBothQualitiesAndLeavesNoTargetsBehind()
    {
        EngineLog.EchoToConsole = false;
        UISystem.Reset();
        using var host = new GameHost(new RaylibGraphicsDevice(320, 240, "blur test"), new ManualClock(1.0 / 60.0));
        try
        {
            var renderer = (RaylibRenderer)Renderers.For(host.Device);
            Texture2D checker = Checkerboard(16);
            foreach (bool low in new[] { false, true })
            {
                // Set before the BlurImage exists, and IsLowQuality below confirms that the
                // component picked it up.
                GameQualitySettings.LowBlurImage = low;
                var obj = new SceneObject("Blurred");
                obj.AddComponent<RectTransform>();
                var raw = obj.AddComponent<RawImage>();
                raw.Texture = checker;
                var blur = obj.AddComponent<BlurImage>();
                blur.blurScale = 2f;
                host.RunFrames(2);
                Assert.Equal(low, blur.IsLowQuality);
                RenderTexture result = blur.Result!;
                byte[] px = renderer.ReadPixels(result.Create(renderer), out int w, out int h);
                // Only the middle of the picture is sampled, away from its borders. An unblurred
                // square would read 0 or 255, both outside 40 to 215, so passing needs neighbours
                // to have mixed. Red alone is enough, as the source is grey.
                for (int y = 4; y < 12; y++)
                {
                    for (int x = 4; x < 12; x++)
                        Assert.InRange(px[(y * w + x) * 4], 40, 215);
                }
                EngineObject.DestroyImmediate(obj);
            }

            GameQualitySettings.LowBlurImage = false;
            var again = new SceneObject("Again");
            again.AddComponent<RectTransform>();
            again.AddComponent<RawImage>().Texture = checker;
            var toggled = again.AddComponent<BlurImage>();
            toggled.Enabled = false;
            // The baseline is taken with the blur disabled, the state in which each round of the
            // loop ends. One target left behind per round would end 100 above it.
            int targets = renderer.LiveTargetCount;
            for (int i = 0; i < 100; i++)
            {
                toggled.Enabled = true;
                host.RunFrames(1);
                toggled.Enabled = false;
            }
            Assert.Equal(targets, renderer.LiveTargetCount);
        }
        finally
        {
            UISystem.Reset();
        }
    }

    [WindowFact]
    public void TheLobbyRenderingWindowShowsItsBarsTheMaskedSparkleAndABlurredCapture()
    {
        SampleGame.Prepare(_root);
        var input = new ScriptedInput();
        Input.Source = input;
        using var host = new GameHost(new RaylibGraphicsDevice(1280, 720, "rendering test"), new ManualClock(1.0 / 60.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            SceneObject steward = FirstScene.Build();
            steward.AddComponent<Steward>();
            Assert.True(host.RunUntil(() => Panel(1) is not null, 600), "the lobby did not open: " + string.Join("\n", _log));
            host.RunFrames(2);
            input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnRender")!));
            Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the rendering button opened no window: " + string.Join("\n", _log));
            UIController window = Panel(2)!;
            host.RunFrames(3);

            // The bar at 0.25 fills its left quarter; reversed, its right quarter.
            var bar = (UIProgressBar)window.GetCom(26, "Area/Bar")!;
            Vector3 amber = new(0.95f, 0.75f, 0.2f);
            // 0.1 lies inside the filled 0 to 0.25 and 0.5 lies outside it; once reversed the fill
            // covers 0.75 to 1, hence the probe at 0.9.
            Assert.True(IsColour(host, Along(bar.Transform, 0.1f, 0.5f), amber), "the bar's left quarter is not filled");
            Assert.False(IsColour(host, Along(bar.Transform, 0.5f, 0.5f), amber), "the bar is filled past its quarter");
            bar.SetReverse(1);
            host.RunFrames(2);
            Assert.True(IsColour(host, Along(bar.Transform, 0.9f, 0.5f), amber), "the reversed bar's right quarter is not filled");
            Assert.False(IsColour(host, Along(bar.Transform, 0.1f, 0.5f), amber), "the reversed bar still fills from the left");

            // The ring at 0.5 fills its right half (clockwise from the top).
            var ring = (UIProgressCircle)window.GetCom(26, "Area/Ring")!;
            ring.SetProgress(0.5f);
            host.RunFrames(2);
            Vector3 pink = new(0.9f, 0.4f, 0.6f);
            Assert.True(IsColour(host, Along(ring.Transform, 0.8f, 0.5f), pink), "the ring's right half is empty");
            Assert.False(IsColour(host, Along(ring.Transform, 0.2f, 0.5f), pink), "the ring's left half is filled");

            // The slider drives every bar through the window's script; Load runs the loading bar to its end.
            var slider = (Gorsel.Engine.UI.Selectables.Slider)window.GetCom(10, "Area/Slider")!;
            slider.Value = 0.6f;
            // No frame runs between setting the slider and these checks, so the script has to pass
            // the value on within the setter.
            Assert.Equal(0.6f, ring.Progress, 4);
            Assert.Equal(0.6f, ((UIProgressBar)window.GetCom(26, "Area/SymBar")!).Progress, 4);
            ring.SetProgress(0.5f);
            input.Click(ScreenCentre(window.GetParaChild("Area/BtnLoad")!));
            var state = (Text)window.GetCom(1, "Area/LoadState")!;
            Assert.True(host.RunUntil(() => state.Value == SampleGame.Text(SampleGame.FirstLanguage, 1035), 240), "the loading bar did not finish: " + state.Value);
            Assert.Equal(1f, ((Gorsel.Engine.UI.Selectables.Slider)window.GetCom(10, "Area/Loading")!).Value);
            host.RunFrames(2);

            // The sparkle rises into the masked view: bright pixels inside it, none just below it.
            Transform view = window.GetParaChild("Area/Scroll/Viewport")!;
            bool sparkled = false;
            for (int frame = 0; frame < 90 && !sparkled; frame++)
            {
                host.RunFrames(1);
                sparkled = CountBright(host, view, 0.05f, 0.95f, 0.05f, 0.95f) > 0;
                // Checked on each frame up to and including the first with a sparkle, so a pixel
                // escaping the mask on the way fails at once. The band stops 0.02 short of the
                // view's edge.
                Assert.Equal(0, CountBright(host, view, 0.05f, 0.95f, -0.2f, -0.02f));
            }
            Assert.True(sparkled, "no sparkle showed inside the masked view");

            // Capture, then blur the capture.
            input.Click(ScreenCentre(window.GetParaChild("Area/BtnCapture")!));
            host.RunFrames(4);
            var shot = (UIScreenshotImage)window.GetCom(34, "Area/Shot")!;
            Texture2D capture = shot.GetScreenshot()!;
            Assert.NotNull(capture);
            input.Click(ScreenCentre(window.GetParaChild("Area/BtnBlur")!));
            host.RunFrames(4);
            var blur = shot.SceneObject.GetComponent<BlurImage>()!;
            // The image must show the blur's own output texture, no longer the capture.
            Assert.Same(blur.Result, shot.Texture);
            Assert.True(blur.RenderCount >= 2);

            Assert.DoesNotContain(_log, l => !l.StartsWith("Log: ", StringComparison.Ordinal) && !l.Contains(LogWatch.WarmUpTimingLine, StringComparison.Ordinal));
        }
        finally
        {
            SampleGame.Unload();
        }
    }

    /// <summary>
    /// Null also while the window is still loading, which lets RunUntil poll it from the first
    /// frame.
    /// </summary>
    private static UIController? Panel(int id) =>
        UIFactory.HasInstance && UIFactory.Instance.GetUI(id) is { IsLoading: false, Controller: { } c } ? c : null;

    private static Vector2 ScreenCentre(Transform t) => Along(t, 0.5f, 0.5f);

    // The screen point at fractions (fx, fy) of a rect, as the pointer and the pixels see it (y from the bottom).
    private static Vector2 Along(Transform t, float fx, float fy)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so each axis is scaled by its own fraction.
        // Values outside 0 to 1 extrapolate: fy = -0.2 lies a fifth of the height below the rect.
        Vector3 p = corners[0] + (corners[2] - corners[0]) * new Vector3(fx, fy, 0f);
        return RectTransformUtility.WorldToScreenPoint(UIFactory.Instance.Camera2D, p);
    }

    private static bool IsColour(GameHost host, Vector2 at, Vector3 colour)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        // Captured rows run from the top: at height 720, screen y = 0 is row 719. The point must
        // lie on the screen.
        int i = ((h - 1 - (int)at.Y) * w + (int)at.X) * 4;
        // The tolerance is 8 of 255 per channel: amber's red, 0.95, is 242.25 and accepts 235 to
        // 250.
        return Math.Abs(px[i] - colour.X * 255) <= 8 && Math.Abs(px[i + 1] - colour.Y * 255) <= 8 && Math.Abs(px[i + 2] - colour.Z * 255) <= 8;
    }

    // Pixels brighter than the panel and its stripes inside a band of a rect (fractions; negative y runs below it).
    private static int CountBright(GameHost host, Transform t, float x0, float x1, float y0, float y1)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        Vector2 a = Along(t, x0, y0), b = Along(t, x1, y1);
        int count = 0;
        // Every second row and column is sampled, so the result counts samples, not all bright
        // pixels.
        for (int y = (int)a.Y; y <= (int)b.Y; y += 2)
        {
            for (int x = (int)a.X; x <= (int)b.X; x += 2)
            {
                // Parts of the band off the screen are skipped.
                if (x < 0 || y < 0 || x >= w || y >= h)
                    continue;
                int i = ((h - 1 - y) * w + x) * 4;
                // Both channels must pass: the bars' amber has a green of about 191 and is not
                // counted.
                if (px[i] > 200 && px[i + 1] > 200)
                    count++;
            }
        }
        return count;
    }
}
