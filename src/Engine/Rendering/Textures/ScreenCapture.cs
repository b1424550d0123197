using Gorsel.Engine.Assets;
using Gorsel.Engine.Hosting;

namespace Gorsel.Engine.Rendering;

/// <summary>Captures of the finished screen. Call from a task waiting for the end of the frame, after everything was drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Captures taken in this process (diagnostics).</summary>
    public static int CaptureCount { get; private set; }

    /// <summary>The last presented frame as a new RGBA texture; null without a running host. Allocates the texture.</summary>
    public static Texture2D? CaptureScreenshotAsTexture(string name = "Screenshot")
    {
        if (GameHost.Current is not { } host)
            return null;
        var pixels = host.Device.CaptureFrame(out int w, out int h);
        CaptureCount++;
        return new Texture2D(name, w, h, TextureFormat.RGBA32, pixels);
    }
}
