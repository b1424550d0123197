using System.Numerics;
using Gorsel.Engine.Rendering.Raylib.Native;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Rendering.Raylib;

/// <summary>
/// The desktop window, drawn with raylib over OpenGL. Opening it creates the GL context with a
/// depth buffer and 8 stencil bits (the UI masks use them). Escape is an ordinary key here: raylib's
/// exit key is switched off, so only the window's close button sets <see cref="CloseRequested"/>.
/// Main thread only; one device per process (raylib has one window).
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private static bool _windowOpen;

    /// <summary>Counts the windows opened by the process; a renderer made for one knows when its context is gone.</summary>
    internal static int WindowGeneration { get; private set; }
    private bool _disposed;
    private bool _inFrame;
    private byte[]? _kept;
    private int _keptWidth;
    private int _keptHeight;

    /// <summary>Opens the window; throws when no window can be opened (for example without a display).</summary>
    public RaylibGraphicsDevice(int width = 1280, int height = 720, string title = "Gorsel")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (_windowOpen)
            throw new InvalidOperationException("WINDOW: a window is already open; raylib supports one per process.");

        if (!X11Display.CanOpen())
        {
            throw new InvalidOperationException(
                $"WINDOW: no X display to open a window on (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}'); start one (./run does) or use --headless.");
        }

        if (!X11Display.HasGlx())
        {
            throw new InvalidOperationException(
                $"WINDOW: the X server at DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}' offers no OpenGL (its GLX extension is missing); start it with GLX (Xvfb has it unless -extension GLX), or use --headless.");
        }

        // Raylib's own info lines would flood the console at start-up; warnings and errors go to the engine log.
        RaylibLog.Install();
        GlLibraryPin.Pin();
        RaylibApi.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibLog.ClearProblems();
        RaylibApi.InitWindow(width, height, title);
        if (!RaylibApi.IsWindowReady())
        {
            // NOTE: no CloseWindow here: after a failed start raylib has nothing to close, and closing
            // its half-made state ends the process.
            string reason = RaylibLog.Problems is { } problems ? $" ({problems})" : "";
            throw new InvalidOperationException(
                $"WINDOW: could not open a {width}x{height} window{reason} (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}'); use --headless without a display.");
        }
        _windowOpen = true;
        WindowGeneration++;
        RaylibApi.SetExitKey(KeyboardKey.Null);
        FitToScreen(width, height);
        GlEntryPoints.Load();
        StencilBits = Gl.GetInteger(Gl.StencilBits);
        int major = Gl.GetInteger(Gl.MajorVersion);
        // Contexts before 3.0 do not answer the version query; raylib never asks for less than 2.1.
        Core.SystemInfo.GraphicsVersion = major > 0 ? (major, Gl.GetInteger(Gl.MinorVersion)) : (2, 1);
        int maxTexture = Gl.GetInteger(Gl.MaxTextureSize);
        Core.SystemInfo.MaxTextureSize = maxTexture > 0 ? maxTexture : Core.SystemInfo.DefaultMaxTextureSize;
    }

    /// <summary>
    /// Part of the screen a window that does not fit is shrunk to: what is left is for the desktop's
    /// panels and the window's frame, so its title bar and every edge stay reachable.
    /// </summary>
    public const float ScreenShare = 0.9f;

    // A window larger than the screen it opened on is shrunk (keeping its shape) and centred.
    private static void FitToScreen(int width, int height)
    {
        int monitor = RaylibApi.GetCurrentMonitor();
        int screenWidth = RaylibApi.GetMonitorWidth(monitor), screenHeight = RaylibApi.GetMonitorHeight(monitor);
        (int fitWidth, int fitHeight) = FitSize(width, height, screenWidth, screenHeight);
        if ((fitWidth, fitHeight) == (width, height))
            return;
        RaylibApi.SetWindowSize(fitWidth, fitHeight);
        Vector2 origin = RaylibApi.GetMonitorPosition(monitor);
        RaylibApi.SetWindowPosition((int)origin.X + (screenWidth - fitWidth) / 2, (int)origin.Y + (screenHeight - fitHeight) / 2);
        Core.EngineLog.Log($"WINDOW: {width}x{height} does not fit the {screenWidth}x{screenHeight} screen; opened at {fitWidth}x{fitHeight}.");
    }

    /// <summary>
    /// The size of a window on a screen: unchanged when it fits (or the screen is unknown), else
    /// <see cref="ScreenShare"/> of the screen, keeping the shape.
    /// </summary>
    internal static (int Width, int Height) FitSize(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return (width, height);
        float scale = Math.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height);
        if (scale >= 1f)
            return (width, height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <inheritdoc />
    public bool IsHeadless => false;

    /// <inheritdoc />
    public Resolution Display
    {
        get
        {
            int monitor = RaylibApi.GetCurrentMonitor();
            int rate = RaylibApi.GetMonitorRefreshRate(monitor);
            return new Resolution(RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor), rate > 0 ? rate : Resolution.DefaultRefreshRate);
        }
    }

    /// <inheritdoc />
    /// <remarks>A desktop window stays a window: "full screen" is not taken over the developer's desktop.</remarks>
    public bool TrySetSize(int width, int height, bool fullScreen)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibApi.SetWindowSize(width, height);
        return true;
    }

    /// <inheritdoc />
    public int Width => RaylibApi.GetRenderWidth();

    /// <inheritdoc />
    public int Height => RaylibApi.GetRenderHeight();

    /// <summary>Stencil bits of the window's framebuffer, read once at opening.</summary>
    public int StencilBits { get; }

    /// <inheritdoc />
    public bool CloseRequested => !_disposed && RaylibApi.WindowShouldClose();

    /// <summary>
    /// Reads the window's events outside a frame and answers whether its close button was pressed:
    /// for a main thread held up by work that does not return to the frame loop (a script that runs
    /// on and on). Main thread only.
    /// </summary>
    public bool PollCloseRequest()
    {
        if (_disposed)
            return false;
        RaylibApi.PollInputEvents();
        return RaylibApi.WindowShouldClose();
    }

    /// <summary>
    /// When true, each frame is read back just before it is presented, so <see cref="CaptureFrame"/>
    /// returns exactly the presented image on any driver. Costs one read-back per frame (into a
    /// reused buffer); the client turns it on for screenshots.
    /// </summary>
    public bool KeepLastFrame { get; set; }

    /// <inheritdoc />
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
            throw new InvalidOperationException($"{nameof(BeginFrame)}: the previous frame was not ended.");
        _inFrame = true;
        RaylibApi.BeginDrawing();
    }

    /// <inheritdoc />
    /// <remarks>Clears colour, depth and stencil.</remarks>
    public void Clear(Vector4 colour)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Draws queued in raylib's batch belong before the clear.
        RaylibRenderer.FlushOpenRun();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(ToByte(colour.X), ToByte(colour.Y), ToByte(colour.Z), ToByte(colour.W));
        Gl.ClearStencil(0);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    /// <summary>Clears depth and stencil only, keeping the colour drawn so far.</summary>
    public void ClearDepth()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibRenderer.FlushOpenRun();
        Rlgl.DrawRenderBatchActive();
        Gl.ClearStencil(0);
        Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_inFrame)
            throw new InvalidOperationException($"{nameof(EndFrame)}: no frame was begun.");
        _inFrame = false;
        RaylibRenderer.FlushOpenRun();
        if (KeepLastFrame)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            _keptWidth = Width;
            _keptHeight = Height;
            if (_kept == null || _kept.Length != _keptWidth * _keptHeight * 4)
                _kept = new byte[_keptWidth * _keptHeight * 4];
            ReadBackBuffer(_kept, _keptWidth, _keptHeight);
        }
        RaylibApi.EndDrawing();
    }

    /// <inheritdoc />
    public byte[] CaptureFrame(out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (KeepLastFrame && _kept != null)
        {
            width = _keptWidth;
            height = _keptHeight;
            return (byte[])_kept.Clone();
        }
        width = Width;
        height = Height;
        var pixels = new byte[width * height * 4];
        // NOTE: this reads the back buffer after the swap. The GL drivers of X11 (Mesa included) keep
        // the presented image there; reading the front buffer instead gives black under Xvfb. Where a
        // driver discards it, KeepLastFrame gives the exact image.
        ReadBackBuffer(pixels, width, height);
        return pixels;
    }

    private static unsafe void ReadBackBuffer(byte[] into, int width, int height)
    {
        Gl.ReadBuffer(Gl.Back);
        Gl.PixelStore(Gl.PackAlignment, 1);
        fixed (byte* p = into)
            Gl.ReadPixels(0, 0, width, height, p);
        FlipRows(into, width * 4, height);
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        RaylibRenderer.FlushOpenRun();
        if (_inFrame)
        {
            _inFrame = false;
            RaylibApi.EndDrawing();
        }
        RaylibApi.CloseWindow();
        GlEntryPoints.Unload();
        _windowOpen = false;
        Core.SystemInfo.GraphicsVersion = null;
        Core.SystemInfo.MaxTextureSize = Core.SystemInfo.DefaultMaxTextureSize;
    }

    private static byte ToByte(float component) => (byte)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);

    // GL reads rows bottom first; captures are top row first.
    private static void FlipRows(byte[] pixels, int stride, int height)
    {
        Span<byte> row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            Span<byte> a = pixels.AsSpan(top * stride, stride);
            Span<byte> b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }
}
