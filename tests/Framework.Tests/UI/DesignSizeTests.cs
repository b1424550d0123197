/*
 * Checks that wide screens match height and others match width 1920, with the height scaled and
 * rounded: 1080 x 1920 gives 1920 * 1920 / 1080 = 3413.3, so 3413.
 */
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class DesignSizeTests
{
    [Theory]
    [InlineData(2400, 1080, true, 2400, 1080)]
    [InlineData(1920, 1080, false, 1920, 1080)]
    [InlineData(2048, 1536, false, 1920, 1440)]
    [InlineData(1280, 720, false, 1920, 1080)]
    [InlineData(1080, 1920, false, 1920, 3413)]
    public void MatchingFollowsTheAspectRatio(int w, int h, bool matchHeight, int dw, int dh)
    {
        Assert.Equal(matchHeight, DesignSize.ShouldMatchHeight(w, h));
        Assert.Equal((dw, dh), DesignSize.Compute(matchHeight, w, h));
    }
}
