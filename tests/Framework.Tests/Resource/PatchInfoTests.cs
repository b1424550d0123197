/*
 * Checks how PatchInfo turns a pipe-separated text of name, MD5 and size triples into a file list,
 * and how that list is summed, reordered and written back. Tests build their text from the
 * constants A and B, pass it to Parse as text, UTF-8 bytes or gzip bytes, then read the resulting
 * entries. A malformed list comes back as null with a logged warning, while bytes that cannot be
 * expanded throw, so the two kinds of failure are asserted differently. Tests that provoke a
 * warning announce it on the scope, which fails the test on disposal if the log does not match.
 */
using System.Text;
using Framework.Resource;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Resource;

public sealed class PatchInfoTests : IDisposable
{
    /// <summary>
    /// Both have the 32 lower-case hex digits the parser demands; they differ so that a test can
    /// tell which triple an entry came from.
    /// </summary>
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";

    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// A list ends with two empty fields, so "a.k|A|1||" is complete and "a.k|A|1|" is not, which
    /// also leaves its names empty. An empty triple in the middle is skipped, and so is a last name
    /// without MD5 and size. A bad size such as "x" makes the list invalid, yet reading goes on and
    /// b.k is still listed. Line breaks do not separate entries.
    /// </summary>
    public static TheoryData<string, bool, string[]> TextCases => new()
    {
        // text, valid, names in order
        { "", true, [] },
        { "||", false, [] },
        { $"a.k|{A}|1|", false, [] },
        { $"a.k|{A}|1||", true, ["a.k"] },
        { $"a.k|{A}|1|b.k|{B}|2||", true, ["a.k", "b.k"] },
        { $"a.k|{A}|1||||b.k|{B}|2||", true, ["a.k", "b.k"] },
        { $"a.k|{A}||", false, [] },
        { $"a.k|{A}|1|b.k||", true, ["a.k"] },
        { $"a.k|{A}|x|b.k|{B}|2||", false, ["b.k"] },
        { $"a.k|{A}|-3||", false, [] },
        { $"a.k|{A}|1\nb.k|{B}|2\n", false, [] },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void ListTextsFollowTheTripleAndEndingRules(string text, bool valid, string[] names)
    {
        // Which texts are invalid, and why, is the table's business; the lines vary with it.
        _scope.ExpectAnyLog();
        // The constructor keeps even an invalid list, so its names can be inspected here; Parse
        // returns null for the same text.
        var info = new PatchInfo(text);

        Assert.Equal(valid, info.isValid);
        Assert.Equal(names, info.fileList);
        Assert.Equal(text, info.text);
        Assert.Equal(valid, PatchInfo.Parse(text) != null);
    }

    /// <summary>
    /// Covers rooted paths, dot segments, empty segments, backslashes, a drive colon and control
    /// characters, including a line break and 0x7f.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new()
    {
        "/etc/passwd", "../up.k", "ui/../../up.k", "ui/./a.k", ".", "..", "ui//a.k", "ui\\a.k", "c:/a.k", "ui/a\u0001.k", "ui/a\n.k", "ui/a\u007f.k",
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void AnUnsafeNameMakesTheWholeListInvalidAndIsLogged(string name)
    {
        _scope.ExpectLog("rejected name");
        // A good entry comes first, so the null result shows that one bad name discards the whole
        // list and not just its own entry.
        string text = $"ok.k|{A}|1|{name}|{B}|2||";

        Assert.Null(PatchInfo.Parse(text, "server list"));
        Assert.Contains(_scope.Warnings, w => w.Contains("server list"));
    }

    /// <summary>
    /// In order: upper-case digits, 31 digits, 33 digits, a "g" among 32 characters, and a text
    /// that is far too short.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdeg0123456789abcdef")]
    [InlineData("md5")]
    public void AnMd5ThatIsNot32LowerCaseHexDigitsMakesTheListInvalid(string md5)
    {
        _scope.ExpectLog("is not 32 lower-case");
        Assert.Null(PatchInfo.Parse($"a.k|{md5}|1||", "server list"));
        Assert.Contains(_scope.Warnings, w => w.Contains("a.k") && w.Contains("MD5"));
    }

    [Fact]
    public void ARepeatedNameKeepsItsLastTripleAndCountsOnceInTheTotal()
    {
        var info = PatchInfo.Parse($"a.k|{A}|10|b.k|{B}|5|a.k|{B}|20||")!;

        // Count and fileList include the repeated triple, while Keys, GetItem and the total work
        // on distinct names. The last triple wins, so the total is 20 + 5 = 25 and not 10 + 5 + 20
        // = 35.
        Assert.Equal(3, info.Count);
        Assert.Equal(new[] { "a.k", "b.k", "a.k" }, info.fileList);
        Assert.Equal(20, info.GetItem("a.k")!.size);
        Assert.Equal(B, info.GetItem("a.k")!.md5);
        Assert.Equal(25, info.GetSizeTotal());
        Assert.Equal(new[] { "a.k", "b.k" }, info.Keys);
        Assert.Null(info.GetItem("c.k"));
    }

    [Fact]
    public void TotalPastSixtyFourBitsIsAnErrorNotANegativeNumber()
    {
        // Each size fits on its own, so parsing succeeds; only the sum, long.MaxValue + 1,
        // overflows, and that shows when the total is asked for.
        var info = PatchInfo.Parse($"a.k|{A}|{long.MaxValue}|b.k|{A}|1||")!;
        Assert.Contains("add up", Assert.Throws<OverflowException>(() => info.GetSizeTotal()).Message);
    }

    [Fact]
    public void SizesAreExactOver64Bits()
    {
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold; parsing
        // through a double would give a value one lower.
        var info = PatchInfo.Parse($"big.k|{A}|9007199254740993||")!;
        Assert.Equal(9007199254740993L, info.GetItem("big.k")!.size);
    }

    /// <summary>
    /// Canonical means no skipped triples and the two-field ending, with the empty list dumping as
    /// an empty text. The last row is not alphabetical, so Dump must keep the list's own order.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData($"a.k|{A}|1||")]
    [InlineData($"ui/b.k|{B}|22|a.k|{A}|1||")]
    public void DumpGivesBackACanonicalText(string text)
    {
        Assert.Equal(text, PatchInfo.Parse(text)!.Dump());
    }

    [Fact]
    public void AGZipListParsesToTheSameEntriesAndText()
    {
        string text = $"ui/b.k|{B}|22|a.k|{A}|1||";

        var plain = PatchInfo.Parse(Encoding.UTF8.GetBytes(text))!;
        var zipped = PatchInfo.Parse(EngineUtils.Zip(text))!;

        // The text property holds the expanded list, not the zipped bytes, so both forms compare
        // equal.
        Assert.Equal(plain.text, zipped.text);
        Assert.Equal(plain.fileList, zipped.fileList);
        Assert.Equal(plain.GetItem("a.k")!.md5, zipped.GetItem("a.k")!.md5);
    }

    [Fact]
    public void AGZipListThatExpandsBeyondTheCapIsAnErrorNamingTheList()
    {
        // The cap is static and shared with other tests, so the finally block must put it back
        // even when an assertion fails.
        long cap = Gorsel.Engine.Core.InputLimits.MaxDecompressedBytes;
        Gorsel.Engine.Core.InputLimits.MaxDecompressedBytes = 4096;
        try
        {
            // Each triple takes 42 characters, so the text is 400 × 42 + 1 = 16801 bytes, well
            // past the cap of 4096, although it zips to far less.
            string text = string.Concat(Enumerable.Repeat($"ui/a.k|{A}|1|", 400)) + "|";
            var e = Assert.ThrowsAny<InvalidDataException>(() => PatchInfo.Parse(EngineUtils.Zip(text), "server list"));
            Assert.Contains("server list", e.Message);
        }
        finally
        {
            Gorsel.Engine.Core.InputLimits.MaxDecompressedBytes = cap;
        }
    }

    [Fact]
    public void BytesThatAreNeitherUtf8NorGZipRaiseTheDecompressionError()
    {
        // 0xC3 needs a continuation byte that 0x28 is not, so this is not UTF-8, and it lacks the
        // gzip header 1F 8B. The result is an exception, not the null of a malformed list.
        Assert.ThrowsAny<InvalidDataException>(() => PatchInfo.Parse(new byte[] { 0xC3, 0x28, 1, 2 }));
    }

    [Fact]
    public void ReorderingPutsTheNamedFilesFirstAndKeepsTheRestInOrder()
    {
        var info = PatchInfo.Parse($"a.k|{A}|1|b.k|{A}|2|c.k|{A}|3|d.k|{A}|4||")!;

        // x.k is not in the list and is skipped, and the second c.k changes nothing; b.k and d.k
        // follow in their old order.
        info.GetFilesInOrder(["c.k", "x.k", "a.k", "c.k"]);

        Assert.Equal(new[] { "c.k", "a.k", "b.k", "d.k" }, info.fileList);
    }

    [Fact]
    public void SortingAListFileRewritesItInTheNewOrder()
    {
        string path = Path.Combine(_scope.Root, "patch_info_full");
        File.WriteAllText(path, $"a.k|{A}|1|b.k|{B}|2|c.k|{A}|3||");

        Assert.True(PatchInfo.SortPatchInfo(path, ["c.k", "b.k"]));

        Assert.Equal($"c.k|{A}|3|b.k|{B}|2|a.k|{A}|1||", File.ReadAllText(path));
        // The pattern also matches names that extend the list's own, so a temporary copy left
        // beside it would fail this.
        Assert.Single(Directory.GetFiles(_scope.Root, "patch_info_full*"));
    }

    [Fact]
    public void ItemsCompareBySizeAndExactMd5()
    {
        var a = new PatchInfoItem(A, 10);
        Assert.True(a.IsSameWith(new PatchInfoItem(A, 10)));
        Assert.False(a.IsSameWith(new PatchInfoItem(A, 11)));
        // The MD5 comparison is case-sensitive: the same digits in upper case count as a different
        // file.
        Assert.False(a.IsSameWith(new PatchInfoItem(A.ToUpperInvariant(), 10)));
        Assert.False(a.IsSameWith(null));
    }

    /// <summary>
    /// Fixed names match only as the whole path, so "ui/patch_version" is an ordinary file. The
    /// endings .temp and .temp.resume count in a subfolder too, but .resume alone does not.
    /// </summary>
    [Theory]
    [InlineData("patch_version", true)]
    [InlineData("patch_info_full", true)]
    [InlineData("patch_info_full_zip", true)]
    [InlineData("patch_info_full_zip.sig", true)]
    [InlineData("patch_public_key.pem", true)]
    [InlineData("package_version", true)]
    [InlineData("Lantern&Moss", true)]
    [InlineData("ui/a.k.temp", true)]
    [InlineData("ui/a.k.temp.resume", true)]
    [InlineData("ui/a.resume", false)]
    [InlineData("patch_info", false)]
    [InlineData("ui/patch_version", false)]
    [InlineData("ui/a.k", false)]
    public void ThePatchFolderControlFilesAreRecognised(string name, bool control)
    {
        Assert.Equal(control, ResourceNames.IsPatchControlFile(name));
    }
}
