using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The screen of the running host's device: its current size, the display it shows on, and changing
/// the size. Without a host the screen is the headless default of 1280 × 720. Main thread only.
/// </summary>
public static class Screen
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    /// <summary>Current width in pixels.</summary>
    public static int Width => GameHost.Current?.Device.Width ?? DefaultWidth;

    /// <summary>Current height in pixels.</summary>
    public static int Height => GameHost.Current?.Device.Height ?? DefaultHeight;

    /// <summary>The current size with the display's refresh rate; allocates the answer.</summary>
    public static Resolution CurrentResolution => new(Width, Height, Display.RefreshRate);

    /// <summary>The display's size and refresh rate: the largest resolution <see cref="SetResolution"/> takes.</summary>
    public static Resolution Display =>
        GameHost.Current?.Device is { } device ? device.Display : new Resolution(DefaultWidth, DefaultHeight, Resolution.DefaultRefreshRate);

    /// <summary>
    /// Asks the device for a new size. Both sides must be positive and at most the display's; a size the
    /// device cannot take (the headless back buffer keeps its size) is logged and changes nothing.
    /// True when the device took the size.
    /// </summary>
    public static bool SetResolution(int width, int height, bool fullScreen)
    {
        Resolution display = Display;
        if (width <= 0 || height <= 0 || width > display.Width || height > display.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}",
                $"SCREEN: a resolution must be positive and at most the display's {display.Width}x{display.Height}.");
        }
        if (GameHost.Current?.Device is not { } device)
            return false;
        if (device.TrySetSize(width, height, fullScreen))
        {
            EngineLog.Log($"SCREEN: resolution set to {width}x{height}{(fullScreen ? " (full screen)" : "")}.");
            return true;
        }
        EngineLog.Log($"SCREEN: the device keeps its {device.Width}x{device.Height} size; {width}x{height} was asked.");
        return false;
    }
}
