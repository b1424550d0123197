/*
 * Checks how PatchVersion reads the version table, a tab-separated text with a row of column
 * names, a row of types and a data row, and how it picks download URLs from it. Table builds such
 * a text from column and value pairs, so a test names only the columns it cares about. The URL
 * tests cover two separate sets, for files and for versions, and the ring that retries walk
 * through.
 */
using System.Text;
using Framework.Patch;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchVersionTests
{
    /// <summary>
    /// Joins the three rows with tabs, giving each column the type "s". Values must hold no tab or
    /// line break, or the columns would shift.
    /// </summary>
    private static PatchVersion Table(params (string Column, string Value)[] cells)
    {
        string names = string.Join("\t", cells.Select(c => c.Column));
        string defs = string.Join("\t", cells.Select(_ => "s"));
        string values = string.Join("\t", cells.Select(c => c.Value));
        return new PatchVersion(Encoding.UTF8.GetBytes(names + "\n" + defs + "\n" + values + "\n"));
    }

    [Fact]
    public void FieldsAreReadByColumnNameFromTheFirstDataRow()
    {
        // "extra" is a column the class does not know and must not disturb the others. Absent
        // columns read as empty text or 0.
        var v = Table(("rvn", "42"), ("download", "http://a/"), ("version", "v42"), ("downloadLog", "0.25"),
            ("patchInfoMD5", "abc"), ("extra", "x"), ("spMark", "sp"));

        Assert.True(v.isValid);
        Assert.Equal(42, v.lcr);
        Assert.Equal("http://a/", v.download);
        Assert.Equal("v42", v.versionPath);
        Assert.Equal(0.25f, v.downloadLog);
        Assert.Equal("abc", v.patchInfoMD5);
        Assert.Equal("sp", v.spMark);
        Assert.Equal("", v.downloadFallback);
        Assert.Equal(0, v.engineRvn);
    }

    /// <summary>
    /// 16777217 is 2^24 + 1 and 9007199254740993 is 2^53 + 1, the first whole numbers that float
    /// and double cannot hold, so a detour through either would lose the last digit. Text that is
    /// no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("16777217", 16777217L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("many", 0L)]
    public void TheListSizeIsExactOver64Bits(string text, long asSize)
    {
        Assert.Equal(asSize, Table(("patchInfoSize", text)).patchInfoSize);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("rvn\n")]
    [InlineData("rvn\ns\n")]
    public void MissingBytesHeadersOrFirstRowLeaveTheTableInvalid(string? text)
    {
        byte[]? bytes = text == null ? null : Encoding.UTF8.GetBytes(text);

        Assert.False(new PatchVersion(bytes).isValid);
        Assert.Null(PatchVersion.Parse(bytes));
        // Even an invalid table keeps the very array it was given.
        Assert.Same(bytes, new PatchVersion(bytes).bytes);
    }

    [Fact]
    public void TheUrlRingGivesTheFirstUrlTwoTurns()
    {
        var three = Table(("download", "f0/"), ("downloadFallback", "f1/"), ("downloadFallback2", "f2/"),
            ("downloadVersion", "v0/"));
        var none = Table(("rvn", "1"));

        // Three URLs make a ring of four turns: 0 and 1 give f0/, 2 gives f1/, 3 gives f2/, and 4
        // starts again.
        Assert.Equal(new[] { "f0/", "f0/", "f1/", "f2/", "f0/", "f0/", "f1/", "f2/" },
            Enumerable.Range(0, 8).Select(i => three.GetDownloadUrlLoop(i, false)));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal("", none.GetDownloadUrlLoop(i, false)));
        Assert.Equal(new[] { "f0/", "f1/", "f2/" }, three.GetDownloadUrls());
        // The array is built once and handed out again, so a caller must not change it.
        Assert.Same(three.GetDownloadUrls(), three.GetDownloadUrls());
    }

    [Fact]
    public void TheVersionRingCountsVersionUrls()
    {
        // Three file URLs against two version URLs: a ring sized by the file URLs would have four
        // turns and show at index 3.
        var v = Table(("download", "f0/"), ("downloadFallback", "f1/"), ("downloadFallback2", "f2/"),
            ("downloadVersion", "v0/"), ("downloadVersion1", "v1/"));

        // Two version URLs: a ring of three tries, never an empty third URL.
        Assert.Equal(new[] { "v0/", "v0/", "v1/", "v0/", "v0/", "v1/" },
            Enumerable.Range(0, 6).Select(i => v.GetDownloadUrlLoop(i, true)));
    }

    [Theory]
    [InlineData("v/", "f/", "v/")]
    [InlineData("", "f/", "f/")]
    public void TheVersionBaseFallsBackToTheFileBase(string version, string file, string expected)
    {
        Assert.Equal(expected, Table(("downloadVersion", version), ("download", file)).GetDownloadVersionUrl());
    }

    [Theory]
    [InlineData(-1, false, "")]
    [InlineData(3, false, "")]
    [InlineData(1, true, "v1/")]
    [InlineData(2, false, "f2/")]
    public void UrlIndexesOutsideTheThreeGiveEmptyText(int index, bool version, string expected)
    {
        // URLs keep their own index when earlier ones are missing: f2/ stays at 2 and does not
        // move up to 0.
        var v = Table(("downloadFallback2", "f2/"), ("downloadVersion1", "v1/"));
        Assert.Equal(expected, v.GetDownloadUrl(index, version));
    }
}
