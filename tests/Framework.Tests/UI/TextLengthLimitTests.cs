/*
 * Checks TextLengthLimit.Limit, which adds up advances from a callback and ends the text with
 * "..." once their sum reaches the width; constant advances replace a real font.
 */
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class TextLengthLimitTests
{
    /// <summary>
    /// At 10 per character, "d" brings the sum to 40: width 35 is overshot, so "d" goes, while
    /// width 40 is met exactly, so "d" stays.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 35f, "abc...")]
    [InlineData("abcdef", 40f, "abcd...")]
    [InlineData("abcdef", 100f, "abcdef")]
    [InlineData("abcdef", 60f, "abcdef...")] // reaching the width exactly still marks the cut
    [InlineData("", 5f, "")]
    public void CutsWhereTheAdvancesReachTheWidth(string text, float length, string expected)
        => Assert.Equal(expected, TextLengthLimit.Limit(text, length, _ => 10f));

    [Theory]
    [InlineData("ab😀cd", 25f, "ab...")]   // the pair overshoots: dropped whole
    [InlineData("ab😀cd", 30f, "ab😀...")]
    public void SurrogatePairsAreCutWhole(string text, float length, string expected)
        => Assert.Equal(expected, TextLengthLimit.Limit(text, length, _ => 10f));

    [Fact]
    public void ThePairIsMeasuredAsOneCodePoint()
    {
        var seen = new List<int>();
        TextLengthLimit.Limit("a😀", 1000f, cp => { seen.Add(cp); return 1f; });
        Assert.Equal(['a', 0x1F600], seen);
    }
}
