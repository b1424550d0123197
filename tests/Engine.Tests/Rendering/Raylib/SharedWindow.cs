using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// The one window of the test process, opened at first use and kept until the process ends: raylib
/// has one window per process, and opening and closing it test after test only adds start-ups that
/// can fail on their own. Hosts get it through <see cref="Borrow"/>, which they may dispose freely.
/// </summary>
internal static class SharedWindow
{
    public const int Width = 200;
    public const int Height = 100;

    /// <summary>Unique, so the X events of a test find this window among others on the display.</summary>
    public static readonly string Title = "gorsel test window " + Guid.NewGuid().ToString("N");

    private static RaylibGraphicsDevice? s_device;

    public static RaylibGraphicsDevice Device => s_device ??= new RaylibGraphicsDevice(Width, Height, Title);

    /// <summary>The window behind a device whose disposal leaves it open.</summary>
    public static IGraphicsDevice Borrow(bool keepLastFrame = false)
    {
        Device.KeepLastFrame = keepLastFrame;
        return new Borrowed(Device);
    }

    private sealed class Borrowed(RaylibGraphicsDevice device) : IGraphicsDevice
    {
        public bool IsHeadless => device.IsHeadless;
        public int Width => device.Width;
        public int Height => device.Height;
        public bool CloseRequested => device.CloseRequested;
        public void BeginFrame() => device.BeginFrame();
        public void Clear(Vector4 colour) => device.Clear(colour);
        public void EndFrame() => device.EndFrame();
        public byte[] CaptureFrame(out int width, out int height) => device.CaptureFrame(out width, out height);
        public void Dispose()
        {
        }
    }
}
