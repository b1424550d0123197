/*
 * Pins down the pad length that BundleOffset derives from a bundle's name. Writer and reader must
 * agree on it, since a file opened at another offset shows no header.
 */
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Tests.Assets;

public class BundleOffsetTests
{
    // 48 + 16 × (sum of the last four character codes mod 8).
    [Theory]
    [InlineData("ui/login.k", 48)]          // i n . k = 368, mod 8 = 0
    [InlineData("a.k", 80)]                 // a . k = 250, mod 8 = 2
    [InlineData("ab", 96)]                  // 195, mod 8 = 3
    [InlineData("ui/a.png.k", 144)]         // n g . k = 366, mod 8 = 6
    [InlineData("lua64/lua_game.luabundle.k", 80)] // l e . k = 362, mod 8 = 2
    [InlineData("", 48)]
    public void OffsetIsBasePlusBlocksOfTheTrailingCharacterSum(string name, int expected)
    {
        Assert.Equal((ulong)expected, BundleOffset.For(name));
    }

    [Fact]
    public void OnlyTheLastFourCharactersCount()
    {
        Assert.Equal(BundleOffset.For("go.k"), BundleOffset.For("deep/folder/xxxxgo.k"));
        // The sums 348 and 349 differ by one, so their remainders, 4 and 5, must differ too.
        Assert.NotEqual(BundleOffset.For("ab.k"), BundleOffset.For("ac.k"));
    }

    [Fact]
    public void EveryOffsetIsOneOfTheEightPadLengths()
    {
        var seen = new HashSet<ulong>();
        for (int i = 0; i < 200; i++)
        {
            // The last four characters are "g.k" and a letter. The first three sum to 256, a
            // multiple of 8, so the letter alone picks the pad, and 26 letters cover all eight
            // remainders.
            ulong o = BundleOffset.For($"bundle_{i}.png.k{(char)('a' + i % 26)}");
            Assert.InRange(o, 48UL, 48UL + 16 * 7);
            Assert.Equal(0UL, (o - 48) % 16);
            seen.Add(o);
        }
        Assert.Equal(8, seen.Count);
    }
}
