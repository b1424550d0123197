/*
 * Checks canvases and raw images that depend on cameras: placement at the plane distance, culling
 * by layer, raycasts, render textures, blits and screen captures. The tests build a small scene,
 * run frames through the host and then read pixels back. Most take their camera from UICamera and
 * adjust it. Widget positions are offsets from the canvas centre, which is pixel (160, 120) on the
 * 320 x 240 screen.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Canvases;

public class CameraCanvasTests : UITestBase
{
    /// <summary>
    /// An orthographic size of 5 shows 10 world units over the 240-pixel height, 24 pixels per
    /// unit. Clearing only depth leaves the colour alone, so undrawn pixels are expected to read as
    /// zero.
    /// </summary>
    private static Camera UICamera()
    {
        var cam = new SceneObject("2DCamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.NearClipPlane = 0;
        cam.FarClipPlane = 20;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Transform.Position = new Vector3(0, 100, 0);
        return cam;
    }

    [Fact]
    public void AScreenSpaceCameraCanvasSitsAtThePlaneDistanceAndCoversTheView()
    {
        var cam = UICamera();
        var go = new SceneObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        go.AddComponent<GraphicRaycaster>();
        EnsureEventSystem();
        // The centre is at pixel (160 - 100, 120 - 60) = (60, 60) and the image covers 40 to 80 on
        // both axes, so (100, 60) is outside.
        var img = Widget<Image>(canvas.Transform, "Img", new Vector2(-100, -60), new Vector2(40, 40));
        img.Color = Color.Red;
        Host.RunFrame();

        // The canvas follows the camera: its position plus 10 units along the view direction, the
        // plane distance. The raycast below reports the same 10 as its distance.
        Assert.Equal(new Vector3(0, 100, 10), canvas.Transform.Position);
        // 10 world units over 240 pixels.
        Assert.Equal(10f / 240f, canvas.Transform.LocalScale.X, 5);
        Assert.Equal((255, 0, 0, 255), Pixel(60, 60));
        Assert.Equal((0, 0, 0, 0), Pixel(100, 60));

        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(60, 60) };
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(data, hits);
        Assert.Equal("Img", hits.Single().SceneObject!.Name);
        Assert.Same(cam, hits[0].Module!.EventCamera);
        Assert.Equal(10f, hits[0].Distance, 3);

        // A layer the camera does not see hides the canvas (raycasts still find it: culling does not filter hits).
        cam.CullingMask = 1 << 5;
        Host.RunFrame();
        Assert.Equal((0, 0, 0, 0), Pixel(60, 60));
        go.Layer = 5;
        Host.RunFrame();
        Assert.Equal((255, 0, 0, 255), Pixel(60, 60));
        // Hides the canvas from the camera again, so that the raycast proves hits are found
        // regardless of the culling mask.
        go.Layer = 0;
        EventSystem.Current!.RaycastAll(data, hits);
        Assert.Single(hits);
    }

    [Fact]
    public void AWorldCanvasIsDrawnOnlyByCamerasSeeingItsLayer()
    {
        var cam = UICamera();
        cam.CullingMask = 1 << 5;
        var go = new SceneObject("World") { Layer = 0 };
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // The cast relies on the canvas object having a RectTransform as its transform.
        var rt = (Gorsel.Engine.UI.RectTransform)canvas.Transform;
        // In front of the camera and between its clip planes at 0 and 20. The 4 x 4 units cover 96
        // x 96 pixels around the screen centre, where the pixel is read.
        rt.Position = new Vector3(0, 100, 5);
        rt.SizeDelta = new Vector2(4, 4);
        Widget<Image>(canvas.Transform, "Img", Vector2.Zero, new Vector2(4, 4)).Color = Color.Green;
        Host.RunFrame();
        Assert.Equal((0, 0, 0, 0), Pixel(160, 120));

        go.Layer = 5;
        Host.RunFrame();
        Assert.Equal((0, 255, 0, 255), Pixel(160, 120));
    }

    [Fact]
    public void ACameraWithATargetTextureDrawsIntoItAndARawImageShowsIt()
    {
        var cam = UICamera();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Blue;
        var target = new RenderTexture(32, 32, 0, "Offscreen");
        var offscreen = new SceneObject("Offscreen").AddComponent<Camera>();
        // Comes before the camera's own settings, so that the copied values cannot replace the
        // target, depth and green background set below.
        offscreen.CopyFrom(cam);
        offscreen.TargetTexture = target;
        offscreen.Depth = -10;
        offscreen.BackgroundColor = Color.Green;
        // Only the offscreen camera is left drawing, so green at the centre can reach the screen
        // only through the raw image.
        cam.Enabled = false;
        var canvas = OverlayCanvas();
        var raw = Widget<RawImage>(canvas.Transform, "Raw", Vector2.Zero, new Vector2(40, 40));
        raw.Texture = target;
        Host.RunFrame();

        Assert.Equal((0, 255, 0, 255), Pixel(160, 120));
        // The pixel rectangle follows the 32 x 32 target and not the screen.
        Assert.Equal(new Rect(0, 0, 32, 32), offscreen.PixelRect);
    }

    [Fact]
    public void BlitCopiesThroughAMaterialAndScreenCapturesEncodeAsPng()
    {
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "Img", Vector2.Zero, new Vector2(320, 240)).Color = Color.Red;
        Texture2D? shot = null;
        var runner = new SceneObject("Runner").AddComponent<ClickCounter>();
        // The capture runs as a task so that it can wait for the end of the frame, when the canvas
        // has been drawn. The component serves only to run it.
        runner.StartTask(Capture());
        Host.RunFrames(2);

        System.Collections.IEnumerator Capture()
        {
            yield return Wait.EndOfFrame;
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }

        Assert.NotNull(shot);
        Assert.Equal((320, 240), (shot!.Width, shot.Height));
        Assert.Equal(Color.Red, shot.GetPixel(10, 10));
        var png = ImageConversion.EncodeToPng(shot);
        // These are the first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);

        var rt = RenderTexture.GetTemporary(8, 8);
        Assert.True(Blitter.Blit(shot, rt));
        var px = Renderers.For(Device).ReadPixels(rt.Create(Renderers.For(Device)), out int w, out int h);
        Assert.Equal((8, 8), (w, h));
        Assert.Equal(255, px[0]);
        // A released texture goes back for reuse: the next request of the same size gets the same
        // object. The request after that must get a different one, since the first is in use
        // again.
        RenderTexture.ReleaseTemporary(rt);
        Assert.Same(rt, RenderTexture.GetTemporary(8, 8));
        Assert.NotSame(rt, RenderTexture.GetTemporary(8, 8));
    }
}
