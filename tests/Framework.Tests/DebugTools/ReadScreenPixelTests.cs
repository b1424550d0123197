/*
 * Clears the screen to a known colour and checks that the probe reports its red channel once the
 * frame has ended.
 */
using Framework.DebugTools;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class ReadScreenPixelTests : AppTestBase
{
    /// <summary>
    /// Red is scaled to 0..255 and rounded: 0.5 gives 127.5 and reads 128, 0.3 gives 76.5 and reads
    /// 76.
    /// </summary>
    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(0.3f, 76)]
    public void TheReadingIsTheRedOfTheRenderedScreen(float red, int expected)
    {
        UISystem.Install(Host);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(red, 0.9f, 0.2f, 1f);
        var probe = new SceneObject("Probe").AddComponent<ReadScreenPixel>();
        // No reading can be -1, so it marks that none has arrived.
        probe.ColorValue = -1;
        Host.RunFrame();

        probe.GetPixelColor();
        probe.GetPixelColor();
        // The value comes at the end of the frame, not at the call.
        Assert.Equal(-1, probe.ColorValue);
        Host.RunFrame();

        Assert.Equal(expected, probe.ColorValue);
    }
}
