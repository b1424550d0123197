using System.Runtime.CompilerServices;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The renderer that draws on a graphics device: the CPU rasteriser for headless devices, the Raylib renderer for
/// the window. Made on first request and kept for the device's life.
/// </summary>
public static class Renderers
{
    private static readonly ConditionalWeakTable<IGraphicsDevice, IRenderer> s_renderers = new();

    /// <summary>The renderer of the running host's device, or null without a host.</summary>
    public static IRenderer? Current => GameHost.Current is { } host ? For(host.Device) : null;

    public static IRenderer For(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return s_renderers.GetValue(device, static d => d.IsHeadless ? new HeadlessRenderer(d.Width, d.Height) : new RaylibRenderer());
    }

    /// <summary>Uses a given renderer for a device (tests).</summary>
    public static void Set(IGraphicsDevice device, IRenderer renderer)
    {
        s_renderers.Remove(device);
        s_renderers.Add(device, renderer);
    }
}
