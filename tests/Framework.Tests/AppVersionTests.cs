/*
 * Pins down how AppVersion turns dotted text into numbers, a kind and a description, and how it
 * prints, compares, clones and refuses misuse. The tests build their own instances from text and
 * share no state, so they can run in any order. The theories feed tables of cases through the same
 * assertions, while the facts hold single rules.
 */
using Framework;

namespace Gorsel.Framework.Tests;

public sealed class AppVersionTests
{
    [Theory]
    [InlineData("7", "7.0.0.0", "unknown", null, "7.0.0")]
    [InlineData("1.2.3", "1.2.3.0", "unknown", null, "1.2.3")]
    [InlineData("1.2.3.4.beta", "1.2.3.4", "beta", null, "1.2.3")]
    [InlineData("1.2.3.4.beta.x.rc.1", "1.2.3.4", "beta", "rc.1", "1.2.3.rc.1")]
    [InlineData("1.x", "1.0.0.0", "unknown", null, "1.0.0")]
    [InlineData("-1.2", "0.2.0.0", "unknown", null, "0.2.0")]
    [InlineData("", "0.0.0.0", "unknown", null, "0.0.0")]
    public void TextsParseIntoNumbersKindAndDescription(string text, string v4, string kind, string? desc, string shown)
    {
        var v = new AppVersion(text);
        Assert.Equal(v4, v.ToVersion4());
        Assert.Equal(kind, v.VersionType);
        Assert.Equal(desc, v.VersionDesc);
        Assert.Equal(shown, v.ToString());
    }

    [Fact]
    public void TheThirdNumberIsPrintedAndComparedAsPatch()
    {
        var v = new AppVersion("1.2.3");
        Assert.Equal(3u, v.Patch);
        Assert.Equal("1.2.3", v.ToVersion3());
        Assert.Equal("1.2", v.ToVersion2());
        Assert.True(new AppVersion("1.2.3") < new AppVersion("1.2.4"));
        Assert.True(new AppVersion("1.2.3.9") < new AppVersion("1.2.4.0"));
    }

    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.2.3.4.beta", "1.2.3.4.rc.x.notes", 0)]
    [InlineData("2", "1.99.99.99", 1)]
    [InlineData("4294967295", "1", 1)]
    public void VersionsOrderNumberByNumber(string a, string b, int expected)
    {
        // Exactly 1, 0 or -1 is expected. 4294967295 is the largest uint, so subtracting 1 and
        // casting to int would give -2 and the wrong order.
        Assert.Equal(expected, new AppVersion(a).CompareTo(new AppVersion(b)));
        Assert.Equal(expected == 0, new AppVersion(a) == new AppVersion(b));
        Assert.Equal(expected > 0, new AppVersion(a) > new AppVersion(b));
        Assert.Equal(expected <= 0, new AppVersion(a) <= new AppVersion(b));
    }

    [Fact]
    public void ComparingWithCountLooksOnlyAtThatManyNumbers()
    {
        Assert.Equal(0, new AppVersion("1.2.3").CompareTo(new AppVersion("1.2.9"), 2));
        // The count is held between 1 and 4: 0 still gives one number and 9 gives four.
        Assert.Equal(new uint[] { 1 }, new AppVersion("1.2.3.4").GetVersionNumbers(0));
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, new AppVersion("1.2.3.4").GetVersionNumbers(9));
    }

    [Fact]
    public void MisuseRaisesTheArgumentErrors()
    {
        var v = new AppVersion("1");
        Assert.Equal("Arg_MustBeVersion", Assert.Throws<ArgumentException>(() => v.CompareTo("1")).Message);
        Assert.Throws<ArgumentException>(() => v.CompareTo(null));
        AppVersion? none = null;
        // The null operand is reported as v1 even when it stands on the right; the equality
        // operators accept null.
        Assert.Equal("v1", Assert.Throws<ArgumentNullException>(() => none < v).ParamName);
        Assert.Equal("v1", Assert.Throws<ArgumentNullException>(() => v > none).ParamName);
        Assert.True(none == null);
        Assert.False(none == v);
        Assert.False(v.Equals(null));
    }

    [Fact]
    public void ACloneIsEqualAndIndependent()
    {
        var v = new AppVersion("1.2.3.4.beta.x.d");
        var c = (AppVersion)v.Clone();
        Assert.Equal(v, c);
        Assert.Equal(v.GetHashCode(), c.GetHashCode());
        c.VersionType = "rc";
        Assert.Equal("beta", v.VersionType);
        Assert.NotEqual(v.GetHashCode(), c.GetHashCode());
    }
}
