/*
 * Tests the CPU graphics device's frame cycle: clears go to a back buffer, and EndFrame presents
 * it for capture. One test drives the device through the host with a render pass, the others call
 * it directly on a 2 x 2 surface. With KeepLastFrame off, frames are counted but no pixels are
 * written or kept.
 */
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering.Headless;

public sealed class HeadlessGraphicsDeviceTests : EngineTestBase
{
    private sealed class ClearPass(Vector4 colour) : IRenderPass
    {
        public void Render(IGraphicsDevice device) => device.Clear(colour);
    }

    [Fact]
    public void CapturedFrameHoldsTheClearColourOfTheLastPresentedFrame()
    {
        Host.AddRenderPass(new ClearPass(new Vector4(1f, 0.5f, 0f, 1f)));
        Host.RunFrame();
        byte[] pixels = Device.CaptureFrame(out int width, out int height);
        Assert.Equal((64, 32), (width, height));
        Assert.Equal(64 * 32 * 4, pixels.Length);
        // Every pixel is checked, four bytes at a time. The green 0.5 becomes 127.5 and is rounded
        // up to 128.
        for (int i = 0; i < pixels.Length; i += 4)
            Assert.Equal((255, 128, 0, 255), (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
    }

    [Fact]
    public void FramesMustBeBegunAndEndedInPairs()
    {
        using var device = new HeadlessGraphicsDevice(2, 2);
        Assert.Throws<InvalidOperationException>(device.EndFrame);
        device.BeginFrame();
        // The refused second BeginFrame leaves the first frame open, so the Clear and EndFrame
        // below still work.
        Assert.Throws<InvalidOperationException>(device.BeginFrame);
        device.Clear(new Vector4(0, 0, 1, 1));
        // Nothing is presented before EndFrame.
        Assert.All(device.CaptureFrame(out _, out _), b => Assert.Equal(0, b));
        device.EndFrame();
        Assert.Equal([0, 0, 255, 255], device.CaptureFrame(out _, out _)[..4]);
    }

    [Fact]
    public void WithoutKeptFramesClearsAndPresentsLeaveTheBuffersAlone()
    {
        using var device = new HeadlessGraphicsDevice(2, 2) { KeepLastFrame = false };
        device.BeginFrame();
        device.Clear(new Vector4(0, 0, 1, 1));
        device.EndFrame();
        Assert.Equal(1, device.FramesPresented);
        Assert.All(device.BackBuffer.ToArray(), b => Assert.Equal(0, b));
        // Capturing throws here instead of returning a black picture that could be mistaken for a
        // real frame.
        Assert.Throws<InvalidOperationException>(() => device.CaptureFrame(out _, out _));

        // Keeping can be switched on again between frames; the next full frame is captured
        // normally on the same device.
        device.KeepLastFrame = true;
        device.BeginFrame();
        device.Clear(new Vector4(0, 0, 1, 1));
        device.EndFrame();
        Assert.Equal([0, 0, 255, 255], device.CaptureFrame(out _, out _)[..4]);
    }
}
