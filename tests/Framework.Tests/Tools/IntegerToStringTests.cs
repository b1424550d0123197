/*
 * Checks which integers IntegerToString writes in full and which it shortens with K, cutting the
 * rest so that 2999999 gives 2999K. At -2000, 0 and 1000 a second call returns the same string
 * object; at -2001 and 1001 it does not.
 */
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class IntegerToStringTests
{
    [Theory]
    [InlineData(-2000, "-2000", true)]
    [InlineData(1000, "1000", true)]
    [InlineData(0, "0", true)]
    [InlineData(-2001, "-2001", false)]
    [InlineData(1001, "1001", false)]
    [InlineData(1000000, "1000000", false)]
    [InlineData(1000001, "1000K", false)]
    [InlineData(1500000, "1500K", false)]
    [InlineData(2999999, "2999K", false)]
    public void TextsAndCaching(int value, string text, bool cached)
    {
        string first = IntegerToString.GetStringValue(value);
        Assert.Equal(text, first);
        Assert.Equal(cached, ReferenceEquals(first, IntegerToString.GetStringValue(value)));
    }
}
