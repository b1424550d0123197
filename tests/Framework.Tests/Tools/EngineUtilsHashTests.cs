/*
 * Checks the text, file and stream forms of MD5, the gzip text helpers and two path helpers. The
 * MD5 forms must agree on equal bytes, because a hash made by one may be compared with a hash made
 * by another. Unzip must reject damaged data with an error instead of returning a shortened text.
 */
using System.Text;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class EngineUtilsHashTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, removed with its contents by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("md5").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void StringMd5IsLowerCaseHexOfUtf8(string text, string md5) =>
        Assert.Equal(md5, EngineUtils.GetStringMD5(text));

    [Fact]
    public void AllMd5FormsAgreeOnTheSameBytes()
    {
        const string text = "agree on me";
        string path = Path.Combine(_dir, "f.txt");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        string expected = EngineUtils.GetStringMD5(text);
        Assert.Equal(expected, EngineUtils.GetFileMD5(path));
        using (var s = new MemoryStream(Encoding.UTF8.GetBytes("xx" + text)))
        {
            // Skips the leading "xx": hashing runs from the current position, not from the start
            // of the stream.
            s.Position = 2;
            Assert.Equal(expected, EngineUtils.GetStreamMD5(s));
        }
        Assert.Equal(expected, EngineUtils.ToMd5Text(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void MissingFileGivesEmptyText() => Assert.Equal("", EngineUtils.GetFileMD5(Path.Combine(_dir, "none")));

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("ünïcödé and a longer text that repeats repeats repeats")]
    public void ZipRoundTrips(string text)
    {
        byte[] packed = EngineUtils.Zip(text);
        // 0x1F 0x8B is the signature that opens a gzip stream.
        Assert.Equal(0x1F, packed[0]);
        Assert.Equal(0x8B, packed[1]);
        Assert.Equal(text, EngineUtils.Unzip(packed));
    }

    [Fact]
    public void UnzipOfNonGzipIsAnError() =>
        Assert.Throws<InvalidDataException>(() => EngineUtils.Unzip(Encoding.UTF8.GetBytes("plain text, not gzip")));

    [Theory]
    [InlineData(0)] // no bytes
    [InlineData(10)] // the header alone
    [InlineData(30)] // cut inside the data
    [InlineData(-1)] // the last byte of the trailer missing
    public void UnzipOfACutStreamIsAnErrorNamingTheInput(int length)
    {
        byte[] packed = EngineUtils.Zip("a list that is long enough to be cut in the middle of its deflate data");
        // A negative length counts from the end, so -1 keeps all but the last byte.
        byte[] cut = packed[..(length < 0 ? packed.Length + length : length)];
        // The optional name must appear in the message so that a log tells which download was cut;
        // the call without it must fail the same way.
        Assert.Contains("patch_info", Assert.Throws<InvalidDataException>(() => EngineUtils.Unzip(cut, "patch_info")).Message);
        Assert.Throws<InvalidDataException>(() => EngineUtils.Unzip(cut));
    }

    [Fact]
    public void UnzipDropsAByteOrderMark()
    {
        byte[] packed = EngineUtils.Zip("\uFEFFa|b|1");
        Assert.Equal("a|b|1", EngineUtils.Unzip(packed));
    }

    /// <summary>
    /// The longer prefix goes as a whole, leaving no "BundleResources/" behind. Matching is by
    /// case, so "assets/" stays, as does a path without either prefix.
    /// </summary>
    [Theory]
    [InlineData("Assets/BundleResources/ui/panel.bytes", "ui/panel.bytes")]
    [InlineData("Assets/x.png", "x.png")]
    [InlineData("res/x.png", "res/x.png")]
    [InlineData("assets/x.png", "assets/x.png")]
    public void StripAssetPrefix(string path, string expected) =>
        Assert.Equal(expected, EngineUtils.StripAssetPrefixForBundle(path));

    [Fact]
    public void DirectoryNameUsesForwardSlashes() =>
        Assert.Equal("a/b", EngineUtils.GetDirectoryNameSafe("a\\b\\c.txt"));
}
