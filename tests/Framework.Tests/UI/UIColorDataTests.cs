/*
 * Checks how UIColorData converts between a float Color and byte channels, and its hex text.
 */
using Framework.UI;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIColorDataTests
{
    /// <summary>
    /// Channels are cut, not rounded: 0.5 × 255 = 127.5 reads as 127, or "7f". The hex text leaves
    /// alpha out.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 127, 0, 255, "ff7f00")]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0, "000000")]
    [InlineData(0.02f, 0.0625f, 1f, 0.5f, 5, 15, 255, 127, "050fff")]
    public void ChannelsReadAsTruncatedBytesAndHex(float r, float g, float b, float a, int er, int eg, int eb, int ea, string ff)
    {
        var c = new UIColorData("n", new Color(r, g, b, a), "t");
        Assert.Equal((er, eg, eb, ea), (c.ColorR, c.ColorG, c.ColorB, c.ColorA));
        Assert.Equal(ff, c.FF);
    }

    /// <summary>
    /// Writing 128 stores 128/255, about 0.502, in the colour.
    /// </summary>
    [Fact]
    public void WritingAChannelStoresItOver255()
    {
        var c = new UIColorData { ColorG = 128 };
        Assert.Equal(128f / 255f, c.Color.G, 6);
        Assert.Equal(0, c.ID);
    }
}
