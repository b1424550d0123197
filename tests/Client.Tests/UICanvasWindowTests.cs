/*
 * Draws small UI scenes in a real 320 x 240 window and checks the captured pixels against
 * positions worked out by hand. Each test resets the UI system, opens a GameHost with a manual
 * clock, adds the camera pass, builds its scene, runs three frames and then reads the frame back.
 * Three tests build their widgets in code through Widget; the last loads a JSON template from a
 * bundle made in memory and also clicks on it. The UI system, the log and the input source are
 * shared by the whole process, so each test puts back what it changed there in its finally block,
 * which runs before the host is disposed.
 */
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
using Gorsel.Engine.UI.Selectables;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Input;

namespace Gorsel.Client.Tests;

/// <summary>The UI drawn by the window's GPU renderer: an image, a stencil-masked child and a text, read back as pixels.</summary>
public sealed class UICanvasWindowTests
{
    /// <summary>
    /// Makes a widget under the parent and returns its component. With the anchors left as they
    /// are, the position is the offset between the two centres: (-110, -70) under a canvas centred
    /// on (160, 120) puts the widget's centre at (50, 50). The RectTransform is added and sized
    /// first, so the component finds its rectangle in place.
    /// </summary>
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
            // 0.1 of 255 is 25.5, which arrives as 26 in the captured bytes; the background checks
            // below rely on it.
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // Centre of the screen is (160, 120); the red image covers x 20-80, y 20-80.
            Widget<Image>(canvas.Transform, "Red", new Vector2(-110, -70), new Vector2(60, 60)).Color = Color.Red;
            // A blue mask over x 110-210, y 70-170 with a green child running out of it to x 260.
            var mask = Widget<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
            mask.Color = Color.Blue;
            mask.SceneObject.AddComponent<Mask>();
            // Centred 50 to the right of the mask's centre, so it spans x 160-260 and y 100-140.
            // The mask ends at x 210, which leaves 160-210 visible and 210-260 to be clipped.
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
                // The capture holds four bytes a pixel with the top row first, while the UI counts
                // y from the bottom, so the row is flipped. At(50, 50) reads row 189 and starts at
                // byte (189 * 320 + 50) * 4 = 242120.
                int i = ((h - 1 - yFromBottom) * w + x) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }

            Assert.Equal((255, 0, 0), At(50, 50));
            // x 185 lies where child and mask overlap. The next point, (130, 150), is inside the
            // mask but left of the child and above it, so the mask's own blue must show.
            Assert.Equal((0, 255, 0), At(185, 120));
            Assert.Equal((0, 0, 255), At(130, 150));
            // Outside the mask the child is clipped: the background shows.
            Assert.Equal((26, 26, 26), At(235, 120));
            // The text band (y 190-230) holds bright glyph pixels, and only near its centre.
            int bright = 0, x0 = 320, x1 = 0, y0 = 240, y1 = 0;
            for (int y = 190; y < 230; y++)
            {
                for (int x = 60; x < 260; x++)
                {
                    // Red alone is enough here: the background has 26 and the text is white.
                    if (At(x, y).R > 200)
                    {
                        bright++;
                        (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                    }
                }
            }
            // The lower bound proves that something was drawn; the upper one is half of the 200 x
            // 40 band scanned.
            Assert.InRange(bright, 50, 4000);
            // Glyph shapes, not filled boxes: much of the text's bounding box stays dark.
            Assert.True(bright < 0.6 * (x1 - x0 + 1) * (y1 - y0 + 1), $"{bright} lit of {(x1 - x0 + 1) * (y1 - y0 + 1)}");
            Assert.Equal((26, 26, 26), At(20, 210));
        }
        finally
        {
            UISystem.Reset();
        }
    }

    [WindowFact]
    public void ACjkTextWrapsIntoLinesOfGlyphsInTheWindow()
    {
        EngineLog.EchoToConsole = false;
        UISystem.Reset();
        var warnings = new List<string>();
        // Kept in a variable because the same delegate has to be removed in the finally block. It
        // is subscribed before the window opens, so warnings from the start-up count too.
        Action<string, string, LogType> onLog = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        EngineLog.MessageReceived += onLog;
        using var host = new GameHost(new RaylibGraphicsDevice(320, 240, "ui cjk test"), new ManualClock(1.0 / 60.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            UISystem.Hook();
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // 70 wide holds two 32-pixel ideographs: six make three lines, from y 170 down.
            var text = Widget<Text>(canvas.Transform, "Text", new Vector2(0, 0), new Vector2(70, 140));
            text.Value = "\u4F60\u597D\u4E16\u754C\u548C\u5E73";
            text.FontSize = 32;
            text.Color = Color.White;

            host.RunFrames(3);
            var px = host.Device.CaptureFrame(out int w, out int h);
            // Checks the layout's own count; the pixel scan that follows checks that those lines
            // were really drawn apart from each other.
            Assert.Equal(3, text.CachedTextGenerator.LineCount);

            // Lit rows fall into three bands separated by dark gaps, and the text stays in its rectangle (x 125-195).
            var litRows = new List<int>();
            int outside = 0;
            // Rows are taken in the capture's order, top first, without a flip: the number of
            // bands and the x limits are the same either way.
            for (int y = 0; y < h; y++)
            {
                int lit = 0;
                for (int x = 0; x < w; x++)
                {
                    if (px[(y * w + x) * 4] > 128)
                    {
                        lit++;
                        // Allows five pixels beyond the rectangle on either side before a lit
                        // pixel counts as outside.
                        outside += x < 120 || x > 200 ? 1 : 0;
                    }
                }
                if (lit > 0)
                    litRows.Add(y);
            }
            // The first lit row opens a band, and a step of more than two rows opens another, so a
            // single dark row inside a glyph does not split its line. Lit rows 10, 11, 13, 40 give
            // steps of 1, 2 and 27, hence two bands. Without lit rows the count stays 0.
            int bands = litRows.Count == 0 ? 0 : 1;
            for (int i = 1; i < litRows.Count; i++)
                bands += litRows[i] - litRows[i - 1] > 2 ? 1 : 0;
            Assert.Equal(3, bands);
            Assert.Equal(0, outside);
            Assert.Empty(warnings);
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
            UISystem.Reset();
        }
    }

    [WindowFact]
    public void AStencilMaskWorksInsideARenderTextureShownByARawImage()
    {
        EngineLog.EchoToConsole = false;
        UISystem.Reset();
        using var host = new GameHost(new RaylibGraphicsDevice(320, 240, "ui rt test"), new ManualClock(1.0 / 60.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            UISystem.Hook();
            var screenCam = new SceneObject("Screen").AddComponent<Camera>();
            screenCam.ClearFlags = CameraClearFlags.SolidColor;
            screenCam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            // This camera selects no layers and only supplies the background; the overlay canvas
            // must appear all the same.
            screenCam.CullingMask = 0;

            // An orthographic camera draws a camera canvas into a 160 x 120 texture with its own stencil.
            var target = new RenderTexture(160, 120, 24, "MaskedRT");
            var rtCam = new SceneObject("RtCamera").AddComponent<Camera>();
            rtCam.Orthographic = true;
            rtCam.NearClipPlane = 0f;
            rtCam.FarClipPlane = 20f;
            rtCam.TargetTexture = target;
            rtCam.Depth = -1;
            rtCam.ClearFlags = CameraClearFlags.SolidColor;
            rtCam.BackgroundColor = Color.Black;
            var inner = new SceneObject("Inner").AddComponent<Canvas>();
            inner.RenderMode = RenderMode.ScreenSpaceCamera;
            inner.WorldCamera = rtCam;
            // Has to lie between the camera's clip planes, 0 and 20.
            inner.PlaneDistance = 10;
            // The texture is 160 x 120: the mask covers its left half, the child all of it.
            var mask = Widget<Image>(inner.Transform, "Mask", new Vector2(-40, 0), new Vector2(80, 120));
            mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            // The offset of 40 cancels the mask's -40, so the child is centred on the texture and
            // would fill it if the mask did not cut it.
            Widget<Image>(mask.Transform, "Child", new Vector2(40, 0), new Vector2(160, 120)).Color = Color.Green;

            var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
            var raw = Widget<RawImage>(overlay.Transform, "Raw", Vector2.Zero, new Vector2(160, 120));
            raw.Texture = target;

            host.RunFrames(3);
            var px = host.Device.CaptureFrame(out int w, out int h);
            (byte R, byte G, byte B) At(int x, int yFromBottom)
            {
                int i = ((h - 1 - yFromBottom) * w + x) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }

            // The raw image covers x 80-240, y 60-180; the texture's left half shows the masked child.
            Assert.Equal((0, 255, 0), At(120, 120));
            // The raw image starts at x 80, so this point is x 120 in the texture, in the right
            // half. Black there means the child was clipped; green would mean the stencil had no
            // effect. The last point is left of the raw image and shows the screen camera's
            // background.
            Assert.Equal((0, 0, 0), At(200, 120));
            Assert.Equal((26, 26, 26), At(40, 120));
        }
        finally
        {
            UISystem.Reset();
        }
    }

    /// <summary>
    /// The column hangs on the left edge, 120 wide and as high as the canvas. In 240 pixels of
    /// height the button takes y 180-240, the spacing 160-180 and the caption 120-160; the checks
    /// below depend on these sizes, and on the names "Column" and "Ok".
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "components": [ { "type": "RectTransform" }, { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
          "children": [
            { "name": "Column", "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [120, 0] } },
                { "type": "VerticalLayoutGroup", "fields": { "spacing": 20, "childForceExpandHeight": false } } ],
              "children": [
                { "name": "Ok", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "color": [1, 0, 0, 1] } },
                    { "type": "Button" }, { "type": "LayoutElement", "fields": { "preferredHeight": 60 } } ] },
                { "name": "Caption", "components": [ { "type": "RectTransform" },
                    { "type": "Text", "fields": { "text": "OK", "fontSize": 30, "color": [1, 1, 1, 1] } },
                    { "type": "LayoutElement", "fields": { "preferredHeight": 40 } } ] }
              ] }
          ]
        }
        """;

    [WindowFact]
    public void ATemplatePanelLoadsLaysOutDrawsAndAnswersClicksInTheWindow()
    {
        EngineLog.EchoToConsole = false;
        UISystem.Reset();
        // Comes before the bundle is loaded, because the template names its components by type.
        global::Framework.UI.UITemplateTypes.Register();
        var scripted = new ScriptedInput();
        using var host = new GameHost(new RaylibGraphicsDevice(320, 240, "ui template test"), new ManualClock(1.0 / 60.0));
        try
        {
            Gorsel.Engine.Input.Input.Source = scripted;
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            var es = new SceneObject("EventSystem");
            es.AddComponent<Gorsel.Engine.UI.Events.EventSystem>();
            es.AddComponent<Gorsel.Engine.UI.Events.PointerInputModule>();

            // Packs the JSON as a template asset and loads it back from the bytes, so the panel
            // takes the way through a bundle without touching the disk. The name given to AddMain
            // is the one LoadAsset asks for.
            var w = new BundleWriter("ui/panel.prefab.k");
            w.AddMain("panel.prefab", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Panel), "", PayloadCompression.Deflate);
            var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
            var panel = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("panel.prefab")!);
            int clicks = 0;
            panel.Transform.Find("Column/Ok")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
            host.RunFrames(3);

            var px = host.Device.CaptureFrame(out int width, out int height);
            (byte R, byte G, byte B) At(int x, int yFromBottom)
            {
                int i = ((height - 1 - yFromBottom) * width + x) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }

            // The column lays the button out at the top left (x 0-120, y 180-240), the caption below it.
            Assert.Equal((255, 0, 0), At(60, 210));
            Assert.Equal((26, 26, 26), At(200, 120));
            int lit = 0;
            // Scans the caption's place in the column, 120 x 40 pixels; the range asks for glyphs
            // and rejects a filled box.
            for (int y = 120; y < 160; y++)
            {
                for (int x = 0; x < 120; x++)
                    lit += At(x, y).R > 200 ? 1 : 0;
            }
            Assert.InRange(lit, 20, 2000);
            // The pointer's y counts from the bottom like At's, so this is the point just seen to
            // be red. The click is only handled as frames run, hence the three frames before the
            // count is read.
            scripted.Click(new System.Numerics.Vector2(60, 210));
            host.RunFrames(3);
            Assert.Equal(1, clicks);
            // To the right of the 120 wide column: the count must stay at 1, which shows that a
            // click beside the button does not reach it and that the first is not repeated.
            scripted.Click(new System.Numerics.Vector2(200, 210));
            host.RunFrames(3);
            Assert.Equal(1, clicks);
        }
        finally
        {
            // The input source is static, so a later test would otherwise go on reading this
            // script.
            Gorsel.Engine.Input.Input.Source = null;
            UISystem.Reset();
        }
    }
}
