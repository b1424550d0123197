/*
 * Tests the real graphics device through the shared window: its stencil buffer, the row order of
 * captured frames, the limit of one window and the shader level. The capture test runs a host with
 * two cameras whose colours tell the top of the picture from the bottom. The other two only need
 * the window to exist, so they touch SharedWindow.Device before they check anything.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>The real window under the display ./test provides.</summary>
public sealed class RaylibGraphicsDeviceTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowHasAStencilBufferAndCapturesTopRowFirst(bool keepLastFrame)
    {
        EngineLog.EchoToConsole = false;
        IGraphicsDevice device = SharedWindow.Borrow(keepLastFrame);
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        Assert.True(SharedWindow.Device.StencilBits >= 8, $"stencil bits: {SharedWindow.Device.StencilBits}");
        host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));

        // World fills the window with red, and Top, with the higher depth, covers the upper half
        // in blue afterwards. A rect's y runs upwards, so 0.5 is where the upper half starts.
        Camera world = new SceneObject("World").AddComponent<Camera>();
        world.BackgroundColor = Color.FromBytes(220, 30, 30);
        Camera top = new SceneObject("Top").AddComponent<Camera>();
        top.Depth = 1f;
        top.BackgroundColor = Color.FromBytes(30, 30, 220);
        top.Rect = new Rect(0f, 0.5f, 1f, 0.5f);

        host.RunFrames(3);
        byte[] pixels = device.CaptureFrame(out int width, out int height);

        Assert.Equal((SharedWindow.Width, SharedWindow.Height), (width, height));
        // The first pixel is blue and the first of the last row is red; a capture with the bottom
        // row first would swap them.
        Assert.Equal(new byte[] { 30, 30, 220, 255 }, pixels[..4]);
        int last = (height - 1) * width * 4;
        Assert.Equal(new byte[] { 220, 30, 30, 255 }, pixels[last..(last + 4)]);
        Assert.False(device.CloseRequested);
    }

    [WindowFact]
    public void OnlyOneWindowCanBeOpen()
    {
        // Makes sure a window is already open, since the constructor below must fail because of
        // it.
        Assert.NotNull(SharedWindow.Device);
        Assert.Throws<InvalidOperationException>(() => new RaylibGraphicsDevice(32, 32));
    }

    [WindowFact]
    public void TheShaderLevelComesFromTheWindowsGlVersion()
    {
        // Read only for its effect: the version checked below comes from the window's GL context.
        _ = SharedWindow.Device;
        Assert.NotNull(SystemInfo.GraphicsVersion);
        var (major, minor) = SystemInfo.GraphicsVersion.Value;
        Assert.True(major >= 2, $"GL {major}.{minor}");
        Assert.Equal(SystemInfo.ShaderLevelFor(major, minor), SystemInfo.GraphicsShaderLevel);
        Assert.True(SystemInfo.GraphicsShaderLevel >= 30);
    }
}
