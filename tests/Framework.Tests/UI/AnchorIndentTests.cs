using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class AnchorIndentTests
{
    [Theory]
    [InlineData(0f, 1f, 0.05f, 0.05f, 0.95f)]      // full-width stretch
    [InlineData(0f, 0f, 0.05f, 0.05f, 0.05f)]      // left edge
    [InlineData(1f, 1f, 0.05f, 0.95f, 0.95f)]      // right edge
    [InlineData(0.5f, 0.5f, 0.05f, 0.5f, 0.5f)]    // centred: unchanged
    [InlineData(0.97f, 0.03f, 0.05f, 0.92f, 0.08f)] // inside both bands
    [InlineData(0f, 1f, 0f, 0f, 1f)]               // no indent
    [InlineData(0.3f, 0.7f, 0.6f, 0.3f, 0.7f)]     // min b < L but b + L > 1 - L; max a > 1 - R but a - R < R
    public void EdgeAnchorsMoveInward(float min, float max, float indent, float expectedMin, float expectedMax)
    {
        Assert.Equal(expectedMin, AnchorIndent.ShiftMin(min, indent), 5);
        Assert.Equal(expectedMax, AnchorIndent.ShiftMax(max, indent), 5);
    }

    [Fact]
    public void TheBandEdgesCompareAsWritten()
    {
        float r = 0.25f;
        Assert.Equal(0.5f, AnchorIndent.ShiftMax(0.75f + 0.00001f, r), 4);
        Assert.Equal(0.75f, AnchorIndent.ShiftMax(0.75f, r));           // 0.75 is not > 1 - 0.25 and not < 0.25
        Assert.Equal(0.5f, AnchorIndent.ShiftMin(0.25f - 0.00001f, r), 4);
        Assert.Equal(0.25f, AnchorIndent.ShiftMin(0.25f, r));
    }
}
