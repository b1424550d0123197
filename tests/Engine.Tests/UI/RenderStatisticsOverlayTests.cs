/*
 * Checks the on-screen render statistics from both ends: the text the overlay reports and the
 * pixels that reach the frame. The test runs enough frames for the text to appear, then taps the
 * toggle key twice, counting yellow pixels after each tap to see the overlay vanish and return.
 */
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Engine.Tests.UI;

public sealed class RenderStatisticsOverlayTests : UITestBase
{
    // Yellow glyph pixels in the overlay's corner (the frame is otherwise cleared to black).
    private int GlyphPixels()
    {
        int count = 0;
        for (int y = 240 - 120; y < 240 - 60; y++)
        {
            for (int x = 0; x < 240; x++)
            {
                var (r, g, b, _) = Pixel(x, y);
                // Blue below half of red is what separates yellow from white: (255, 255, 255)
                // passes the first two tests but fails this one.
                count += r > 120 && g > 100 && b < r / 2 ? 1 : 0;
            }
        }
        return count;
    }

    [Fact]
    public void TheOverlayShowsEachPassAndTheFramesCountsInItsCornerAndTheToggleKeyHidesIt()
    {
        var stage = new SceneObject("StageCamera").AddComponent<Camera>();
        // The camera draws no layers, so the glyphs are the only thing to count, yet its pass must
        // still be listed.
        stage.CullingMask = 0;
        var overlay = new SceneObject("Development").AddComponent<RenderStatisticsOverlay>();
        // Past the first half second of real time, when the text is first written.
        Host.RunFrames(40);

        Assert.Contains("StageCamera: ", overlay.Shown, StringComparison.Ordinal);
        Assert.Contains(RenderStatistics.PresentPass + ": ", overlay.Shown, StringComparison.Ordinal);
        Assert.Matches(@"\d+ draws, \d+ state changes, \d+ target switches", overlay.Shown);
        Assert.True(GlyphPixels() > 30, $"the overlay shows {GlyphPixels()} glyph pixels");

        Scripted.TapKey(RenderStatisticsOverlay.ToggleKey);
        // The key press takes effect only as frames run.
        Host.RunFrames(3);
        Assert.Equal(0, GlyphPixels());
        Scripted.TapKey(RenderStatisticsOverlay.ToggleKey);
        Host.RunFrames(3);
        Assert.True(GlyphPixels() > 30, "the overlay did not come back");
    }
}
