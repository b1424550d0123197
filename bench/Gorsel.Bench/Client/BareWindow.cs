using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Bench.Client;

/// <summary>The floor a window frame is measured against: a bare Raylib window of the same size that clears and draws one text.</summary>
public sealed class BareWindow : IDisposable
{
    /// <summary>The benchmark program's option that makes it a bare window process of one frame.</summary>
    public const string ProcessOption = "--bare-window-frame";

    /// <summary>Opens the window, draws one frame and closes it.</summary>
    public static void RunOneFrame()
    {
        using var window = new BareWindow(1280, 720);
        window.Frame();
    }

    public BareWindow(int width, int height)
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.InitWindow(width, height, "bare window");
        if (!RaylibApi.IsWindowReady())
            throw new InvalidOperationException("no window could be opened (is DISPLAY set?)");
    }

    public void Frame()
    {
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(new Color(28, 36, 52, 255));
        RaylibApi.DrawText("Gorsel", 40, 40, 40, Color.RayWhite);
        RaylibApi.EndDrawing();
    }

    public void Dispose() => RaylibApi.CloseWindow();
}
