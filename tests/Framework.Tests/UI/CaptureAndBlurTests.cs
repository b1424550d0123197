/*
 * Drives screen captures, the full-screen widget and the blur component in a started game and
 * checks who owns each texture. The capture tests make a request, let Host run frames and then
 * read the widget, because the request stays pending until a frame has run. The blur tests compare
 * RenderCount and Result with the texture the RawImage shows, both before and after frames. Widget
 * puts a component under a canvas of its own, and Solid supplies sources of known size.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI;

/// <summary>Screen captures on the bootstrap's tasks, and the blurred image's life cycle (the headless renderer runs no blur shader).</summary>
public sealed class CaptureAndBlurTests : StewardTestBase
{
    public CaptureAndBlurTests()
    {
        UseLooseScripts();
        StartGame();
    }

    /// <summary>
    /// The RectTransform is added and parented first, so T is already under a canvas when it is
    /// added.
    /// </summary>
    private static T Widget<T>(string name) where T : Component, new()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// RGBA32 takes four bytes a pixel, so Solid(4, 4) passes 64 bytes, all 200, alpha included.
    /// </summary>
    private static Texture2D Solid(int w, int h) => new("solid", w, h, TextureFormat.RGBA32, Enumerable.Repeat((byte)200, w * h * 4).ToArray());

    [Fact]
    public void TwoCapturesInOneFrameMakeOneAndTheWidgetShowsIt()
    {
        var shot = Widget<UIScreenshotImage>("Shot");
        Assert.Null(shot.GetScreenshot());
        // The counter is static and may already have a value, so the test compares it with this
        // reading instead of with zero.
        int before = ScreenCapture.CaptureCount;
        shot.CaptureScreenshot();
        shot.CaptureScreenshot();
        Assert.True(shot.IsCapturePending);
        Host.RunFrames(2);
        Assert.Equal(before + 1, ScreenCapture.CaptureCount);
        Texture2D capture = shot.GetScreenshot()!;
        Assert.Same(capture, shot.Texture);
        Assert.Equal(Host.Device.Width, capture.Width);
        Assert.False(shot.IsCapturePending);

        // A new capture replaces the old one and destroys its texture, so a reference taken from
        // GetScreenshot must not be kept past the next capture.
        shot.CaptureScreenshot();
        Host.RunFrames(1);
        Assert.True(capture.IsDestroyed);
        Assert.NotSame(capture, shot.GetScreenshot());
    }

    [Fact]
    public void CleaningWhileTheWidgetShowsAnotherTextureLeavesThatTexture()
    {
        var shot = Widget<UIScreenshotImage>("Shot");
        shot.CaptureScreenshot();
        Host.RunFrames(1);
        Texture2D capture = shot.GetScreenshot()!;
        Texture2D other = Solid(4, 4);
        // The widget now shows a texture it did not capture. Cleaning has to destroy the capture
        // alone and leave the shown texture in place.
        shot.Texture = other;
        shot.CleanScreenshot();
        Assert.True(capture.IsDestroyed);
        Assert.Same(other, shot.Texture);
        Assert.Null(shot.GetScreenshot());
    }

    [Fact]
    public void ACaptureInactiveWidgetStillCompletesAndDestroyingTheWidgetDestroysTheCapture()
    {
        var shot = Widget<UIScreenshotImage>("Shot");
        shot.CaptureScreenshot();
        // The widget is switched off after the request but before the frame that serves it, so a
        // capture that depended on the widget being active would be lost here.
        shot.SceneObject.SetActive(false);
        Host.RunFrames(1);
        Texture2D capture = shot.GetScreenshot()!;
        Assert.NotNull(capture);
        EngineObject.DestroyImmediate(shot.SceneObject);
        Assert.True(capture.IsDestroyed);
    }

    [Fact]
    public void TheControllerSavesACaptureOnlyAsAPngInTheDataFolders()
    {
        var panel = new SceneObject("Panel").AddComponent<UIController>();
        var shot = Widget<UIScreenshotImage>("Shot");
        // Nothing has been captured yet, so saving must return quietly and write no file.
        panel.SaveCapturedScreenshot(shot, "shots/a.png");
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "shots", "a.png")));
        panel.RefreshScreenshot(shot);
        Host.RunFrames(1);
        panel.SaveCapturedScreenshot(shot, "shots/a.png");
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "shots", "a.png")));

        ExpectLog("not saving the texture");
        // The extension is the same as in the accepted save, so here it is the folder that gets
        // the path refused.
        string outside = Path.Combine(Root, "outside.png");
        panel.SaveCapturedScreenshot(shot, outside);
        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(Log, l => l.Message.Contains(shot.GetScreenshot()!.Name, StringComparison.Ordinal));

        panel.CleanScreenshot(shot);
        Assert.Null(shot.GetScreenshot());
        // Both calls accept a null widget and must simply return; an exception would fail the
        // test.
        panel.RefreshScreenshot(null);
        panel.SaveCapturedScreenshot(null, "x.png");
    }

    [Fact]
    public void AFullScreenWidgetHidesForOneFrameAndTakesItsCanvasSize()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var canvasRect = (RectTransform)canvasObj.Transform;
        canvasRect.SizeDelta = new Vector2(640, 320);
        var obj = new SceneObject("Full");
        obj.AddComponent<RectTransform>().SetParent(canvasObj.Transform, false);
        obj.AddComponent<UIScreenFull>();
        Host.RunFrame();
        Assert.False(obj.ActiveSelf);
        // The size is read after a frame has run rather than assumed to be 640 x 320. The last
        // assertion rules out a match between two zero sizes.
        Vector2 expected = canvasRect.SizeDelta;
        Host.RunFrames(2);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(expected, ((RectTransform)obj.Transform).SizeDelta);
        Assert.NotEqual(Vector2.Zero, expected);
    }

    [Fact]
    public void ABlurImageWithoutASourceMakesNoTextureAndRendersNothing()
    {
        var raw = Widget<RawImage>("Blurred");
        var blur = raw.SceneObject.AddComponent<BlurImage>();
        Host.RunFrames(2);
        Assert.Null(blur.Result);
        Assert.Equal(0, blur.RenderCount);
        Assert.Null(raw.Texture);
    }

    [Fact]
    public void ABlurImageOfAnEmptySourceMakesNoTextureAndRendersNothing()
    {
        var raw = Widget<RawImage>("Blurred");
        var empty = new EmptyTexture();
        raw.Texture = empty;
        var blur = raw.SceneObject.AddComponent<BlurImage>();
        Host.RunFrames(2);
        Assert.Null(blur.Result);
        Assert.Equal(0, blur.RenderCount);
        Assert.Same(empty, raw.Texture);
    }

    /// <summary>
    /// Gives a source that is not null yet has no pixels, which a null check alone would let
    /// through to the blur.
    /// </summary>
    private sealed class EmptyTexture() : Texture("empty")
    {
        public override int Width => 0;
        public override int Height => 0;
    }

    [Fact]
    public void TheFirstRenderHasStrengthZeroAndTinyChangesRenderNothing()
    {
        var raw = Widget<RawImage>("Blurred");
        Texture2D source = Solid(8, 4);
        raw.Texture = source;
        // The source must be set before this line, because adding the component already renders
        // once, before any frame runs.
        var blur = raw.SceneObject.AddComponent<BlurImage>();
        Assert.Equal(1, blur.RenderCount);
        Assert.Equal(0f, blur.CurrentBlurScale);
        Assert.Same(blur.Result, raw.Texture);
        Assert.Equal((8, 4), (blur.Result!.Width, blur.Result.Height));
        // The first frame renders again at the full strength of 1; the three frames after it
        // change nothing and so add no render.
        Host.RunFrames(1);
        Assert.Equal(2, blur.RenderCount);
        Assert.Equal(1f, blur.CurrentBlurScale);
        Host.RunFrames(3);
        Assert.Equal(2, blur.RenderCount);
        // A step of 0.000005 is ignored, while the later step of 0.0001 renders, so the smallest
        // change that counts lies between them.
        blur.blurScale = 1.000005f;
        Host.RunFrames(1);
        Assert.Equal(2, blur.RenderCount);
        blur.blurScale = 1.0001f;
        Host.RunFrames(1);
        Assert.Equal(3, blur.RenderCount);
        // Refresh forces a render although the strength has not changed.
        blur.Refresh();
        Host.RunFrames(1);
        Assert.Equal(4, blur.RenderCount);

        // Kept in a local because disabling the blur clears Result, and the destroyed texture
        // still has to be checked.
        RenderTexture result = blur.Result;
        blur.Enabled = false;
        Assert.Same(source, raw.Texture);
        Assert.True(result.IsDestroyed);
    }

    [Fact]
    public void DisablingABlurWhoseImageGotAnotherTextureLeavesThatTexture()
    {
        var raw = Widget<RawImage>("Blurred");
        raw.Texture = Solid(8, 4);
        var blur = raw.SceneObject.AddComponent<BlurImage>();
        Texture2D other = Solid(2, 2);
        // The image no longer shows the blur's result, so disabling must not put the old source
        // back over the new texture.
        raw.Texture = other;
        blur.Enabled = false;
        Assert.Same(other, raw.Texture);
        Assert.Null(blur.Result);
    }

    [Fact]
    public void TheControllerAddsAndRemovesTheBlur()
    {
        var panel = new SceneObject("Panel").AddComponent<UIController>();
        var raw = Widget<RawImage>("Blurred");
        raw.Texture = Solid(8, 4);
        panel.SetImageBlur(raw, 3f, 2f);
        var blur = raw.SceneObject.GetComponent<BlurImage>()!;
        Assert.Equal((3f, 2f), (blur.blurScale, blur.blurOffset));
        // A second call has to find the component already on the image and not add another.
        panel.SetImageBlur(raw, 4f, 1f);
        Assert.Same(blur, raw.SceneObject.GetComponent<BlurImage>());
        panel.StopImageBlur(raw);
        // No frame runs in between, so the component must be gone as soon as StopImageBlur
        // returns.
        Assert.Null(raw.SceneObject.GetComponent<BlurImage>());
        Assert.Throws<ArgumentNullException>(() => panel.StopImageBlur(null!));
    }
}
