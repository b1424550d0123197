using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// A camera canvas over a lit 3D scene, drawn by the camera pass on GL (under the display ./test provides) and on the
/// CPU renderer into the camera's target: a small gradient texture stretched many times its size, and white text
/// over the lit surface. The two pictures must agree pixel by pixel, glyph edges included.
/// </summary>
[SharedWindowContext]
public sealed class RaylibCanvasTests : IDisposable
{
    private const int Width = 160, Height = 96;

    private readonly GameHost _host;

    public RaylibCanvasTests()
    {
        FreshProcess.Begin();
        EngineLog.EchoToConsole = false;
        _host = new GameHost(SharedWindow.Borrow(), new ManualClock(1.0 / 60.0));
    }

    public void Dispose()
    {
        UISystem.Reset();
        _host.Dispose();
    }

    private static T Widget<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    // A lit wall filling the view, and the canvas in front of it: the gradient on the left, the text on the right.
    private static RenderTexture Build()
    {
        Shader lit = Scene3D.LoadLitShader();
        Scene3D.SetAmbient(trilight: true);
        Scene3D.AddSun(Vector3.Normalize(new Vector3(0.2f, -0.4f, 1f)));
        Scene3D.Add(MeshPrimitives.CreateCube(1f), Scene3D.Lit(lit, new Vector3(0.3f, 0.45f, 0.7f)), new Vector3(0f, 0f, 4f)).Transform.LocalScale = new Vector3(12f, 8f, 1f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var texture = new RenderTexture(Width, Height, 24);
        camera.TargetTexture = texture;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 20f;
        camera.BackgroundColor = Color.Black;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 1f;
        // Texels a quarter of the way from red to yellow per step, stretched to 16 pixels each.
        byte[] texels = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
            (texels[i * 4], texels[i * 4 + 1], texels[i * 4 + 2], texels[i * 4 + 3]) = (220, (byte)(i % 4 * 70), (byte)(i / 4 * 60), 255);
        var gradient = new Texture2D("gradient", 4, 4, TextureFormat.RGBA32, texels) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        Widget<RawImage>(canvas.Transform, "Banner", new Vector2(-44, 0), new Vector2(64, 64)).Texture = gradient;
        Text text = Widget<Text>(canvas.Transform, "Label", new Vector2(40, 0), new Vector2(76, 40));
        text.Value = "Preview";
        text.FontSize = 19;
        text.Color = Color.White;
        text.Alignment = Gorsel.Engine.UI.Fonts.TextAnchor.MiddleCenter;
        return texture;
    }

    private byte[] Draw(IRenderer renderer, RenderTexture texture)
    {
        var pass = new CameraRenderPass(renderer);
        _host.AddRenderPass(pass);
        _host.RunFrames(2);
        _host.RemoveRenderPass(pass);
        byte[] pixels = renderer.ReadPixels(texture.Bind(renderer), out _, out _);
        renderer.SetRenderTarget(default);
        return pixels;
    }

    [WindowFact]
    public void AStretchedTextureAndTextOverA3DSceneLookTheSameOnGlAndTheCpuRenderer()
    {
        UISystem.Hook();
        RenderTexture texture = Build();
        byte[] cpu = Draw(new HeadlessRenderer(8, 8), texture);
        byte[] gl = Draw(new RaylibRenderer(), texture);

        // The gradient's inside (its outermost pixels may fall either side of its edge) and the text's box.
        Compare(cpu, gl, 17, 17, 63, 79, tolerance: 3, "the stretched texture");
        Compare(cpu, gl, 86, 30, 154, 66, tolerance: 4, "the text over the lit wall");
        int glyphPixels = 0;
        for (int y = 30; y < 66; y++)
        {
            for (int x = 86; x < 154; x++)
                glyphPixels += Red(cpu, x, y) > 200 ? 1 : 0;
        }
        Assert.True(glyphPixels > 60, $"only {glyphPixels} bright glyph pixels: the text did not draw");
    }

    private static void Compare(byte[] cpu, byte[] gl, int x0, int y0, int x1, int y1, int tolerance, string what)
    {
        var failures = new List<string>();
        int worst = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Width + x) * 4;
                int d = Math.Max(Math.Abs(cpu[i] - gl[i]), Math.Max(Math.Abs(cpu[i + 1] - gl[i + 1]), Math.Abs(cpu[i + 2] - gl[i + 2])));
                worst = Math.Max(worst, d);
                if (d > tolerance)
                    failures.Add($"({x}, {y}): cpu ({cpu[i]}, {cpu[i + 1]}, {cpu[i + 2]}), gl ({gl[i]}, {gl[i + 1]}, {gl[i + 2]})");
            }
        }
        Assert.True(failures.Count == 0, $"{what}: {failures.Count} pixels differ by more than {tolerance} (worst {worst}): {string.Join("; ", failures.Take(8))}");
    }

    private static int Red(byte[] rgba, int x, int y) => rgba[(y * Width + x) * 4];
}
