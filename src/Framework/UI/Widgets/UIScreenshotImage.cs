using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// A raw image that shows a capture of the finished screen. The capture waits for the end of the frame on the
/// bootstrap component (so it goes on while this widget's object is inactive); two requests in one frame give
/// one capture. The widget owns the capture and destroys it when it is replaced, cleaned or the widget goes.
/// Control type 34. Main thread.
/// </summary>
public sealed class UIScreenshotImage : RawImage
{
    [NonCloned] private Texture2D? screenshot;
    [NonCloned] private FrameTask? captureRoutine;

    /// <summary>True while a capture waits for the end of the frame.</summary>
    public bool IsCapturePending => captureRoutine is { IsRunning: true };

    /// <summary>Stops a pending capture and starts a new one at the end of this frame.</summary>
    public void CaptureScreenshot()
    {
        StopCaptureRoutine();
        if (Steward.Instance is not { } host || !EngineObject.IsAlive(host) || !host.SceneObject.ActiveInHierarchy)
            return;
        captureRoutine = host.StartTask(Capture());
    }

    /// <summary>Destroys the capture; the widget stops showing it when it does (another texture it shows stays).</summary>
    public void CleanScreenshot()
    {
        if (screenshot is null)
            return;
        if (ReferenceEquals(Texture, screenshot))
            Texture = null;
        screenshot.DestroyAsset();
        screenshot = null;
    }

    /// <summary>The current capture, or null.</summary>
    public Texture2D? GetScreenshot() => screenshot is not null && !screenshot.IsDestroyed ? screenshot : null;

    /// <summary>Stops the pending capture and forgets it.</summary>
    public void StopCaptureRoutine()
    {
        if (captureRoutine is not null && Steward.Instance is { } host && EngineObject.IsAlive(host))
            host.StopTask(captureRoutine);
        captureRoutine = null;
    }

    /// <summary>Lets the widget draw with the default material.</summary>
    public void ClearMaterial()
    {
        if (HasOwnMaterial)
            Material = null!;
    }

    protected override void OnDestroy()
    {
        StopCaptureRoutine();
        CleanScreenshot();
        base.OnDestroy();
    }

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        CleanScreenshot();
        if (EngineObject.IsAlive(this))
        {
            screenshot = ScreenCapture.CaptureScreenshotAsTexture("Screenshot_" + SceneObject.Name);
            Texture = screenshot;
        }
        captureRoutine = null;
    }
}
