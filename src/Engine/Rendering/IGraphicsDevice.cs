using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The one door to the GPU and the window. The Raylib backend draws into a desktop window; the
/// headless backend keeps everything on the CPU so the frame loop runs in tests without a display.
/// Every member is main-thread only.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>True for the backend without a window or GPU.</summary>
    bool IsHeadless { get; }

    /// <summary>Size of the back buffer in pixels.</summary>
    int Width { get; }

    /// <summary>Size of the back buffer in pixels.</summary>
    int Height { get; }

    /// <summary>True once the user asked the window to close (its close button); the frame loop turns this into a quit request.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts drawing a frame into the back buffer.</summary>
    void BeginFrame();

    /// <summary>Clears the current target to a colour (components 0-1).</summary>
    void Clear(Vector4 colour);

    /// <summary>Ends the frame and presents it; window events are polled here.</summary>
    void EndFrame();

    /// <summary>Reads the last presented frame as tightly packed RGBA8 rows, top row first.</summary>
    byte[] CaptureFrame(out int width, out int height);

    /// <summary>The display the device shows on: its size in pixels and refresh rate (the back buffer's size and 60 Hz when unknown).</summary>
    Resolution Display => new(Width, Height, Resolution.DefaultRefreshRate);

    /// <summary>
    /// Asks for a back buffer of <paramref name="width"/> × <paramref name="height"/> pixels (both already
    /// checked positive and within <see cref="Display"/>); false when the device keeps its size.
    /// </summary>
    bool TrySetSize(int width, int height, bool fullScreen) => false;
}
