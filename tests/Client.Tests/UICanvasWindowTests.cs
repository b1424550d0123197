using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;

namespace Gorsel.Client.Tests;

/// <summary>The UI drawn by the window's GPU renderer: an image, a stencil-masked child and a text, read back as pixels.</summary>
public sealed class UICanvasWindowTests
{
    private static T Widget<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    [WindowFact]
    public void ACanvasWithAMaskedChildAndATextDrawsInTheWindow()
    {
        EngineLog.EchoToConsole = false;
        UISystem.Reset();
        using var host = new GameHost(new RaylibGraphicsDevice(320, 240, "ui test"), new ManualClock(1.0 / 60.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            UISystem.Hook();
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // Centre of the screen is (160, 120); the red image covers x 20-80, y 20-80.
            Widget<Image>(canvas.Transform, "Red", new Vector2(-110, -70), new Vector2(60, 60)).Color = Color.Red;
            // A blue mask over x 110-210, y 70-170 with a green child running out of it to x 260.
            var mask = Widget<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
            mask.Color = Color.Blue;
            mask.SceneObject.AddComponent<Mask>();
            Widget<Image>(mask.Transform, "Green", new Vector2(50, 0), new Vector2(100, 40)).Color = Color.Green;
            var text = Widget<Text>(canvas.Transform, "Text", new Vector2(0, 90), new Vector2(200, 40));
            text.Value = "HELLO";
            text.FontSize = 32;
            text.Color = Color.White;
            text.Alignment = Gorsel.Engine.UI.Fonts.TextAnchor.MiddleCenter;

            host.RunFrames(3);
            var px = host.Device.CaptureFrame(out int w, out int h);

            (byte R, byte G, byte B) At(int x, int yFromBottom)
            {
                int i = ((h - 1 - yFromBottom) * w + x) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }

            Assert.Equal((255, 0, 0), At(50, 50));
            Assert.Equal((0, 255, 0), At(185, 120));
            Assert.Equal((0, 0, 255), At(130, 150));
            // Outside the mask the child is clipped: the background shows.
            Assert.Equal((26, 26, 26), At(235, 120));
            // The text band (y 190-230) holds bright glyph pixels, and only near its centre.
            int bright = 0;
            for (int y = 190; y < 230; y++)
            {
                for (int x = 60; x < 260; x++)
                {
                    if (At(x, y).R > 200)
                        bright++;
                }
            }
            Assert.InRange(bright, 50, 4000);
            Assert.Equal((26, 26, 26), At(20, 210));
        }
        finally
        {
            UISystem.Reset();
        }
    }
}
