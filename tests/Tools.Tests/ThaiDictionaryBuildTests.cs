/*
 * Checks when a build writes the Thai word list and what is in it. A Thai localization table makes
 * the builder produce the list with an external trie tool, unless the content has its own file;
 * ToWordList turns the tool's listing into plain lines. Tests that generate the list need that
 * tool installed.
 */
using System.Text;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

public sealed class ThaiDictionaryBuildTests : IDisposable
{
    private readonly ContentFixture _c = new();

    public void Dispose() => _c.Dispose();

    private string Dictionary => Path.Combine(_c.BundleDir, "config", "th", "thai_dictionary.txt");

    [Fact]
    public void AThaiTableBringsTheDictionaryOfTheSystemsWordTrie()
    {
        _c.WithSample();
        _c.Put("raw/config/localization/th", """{"1001": "ร้านค้า"}""");
        var result = _c.Build();

        Assert.Contains("config/th/thai_dictionary.txt", result.Files);
        string[] words = Encoding.UTF8.GetString(File.ReadAllBytes(Dictionary)).Split('\n');
        // libthai-data 0.1.29: 25,110 words, one a line, nothing after a word.
        Assert.Equal(25_110, words.Length - 1);
        // The file ends with a newline, so Split leaves an empty last item; that is why the count
        // above subtracts one.
        Assert.Equal("", words[^1]);
        Assert.Contains("ภาษา", words);
        Assert.DoesNotContain(words, w => w.Contains('\t') || w.Contains('\r'));
    }

    [Fact]
    public void ContentWithoutThaiHasNoDictionaryAndContentMayBringItsOwn()
    {
        _c.WithSample();
        _c.Build();
        Assert.False(File.Exists(Dictionary));

        // The second build has a Thai table too, yet the content's own two words must come through
        // unchanged.
        _c.Put("raw/config/localization/th", """{"1001": "ร้านค้า"}""");
        _c.Put("raw/config/th/thai_dictionary.txt", "ร้าน\nค้า\n");
        _c.Build();
        Assert.Equal("ร้าน\nค้า\n", File.ReadAllText(Dictionary));
    }

    [Fact]
    public void AMissingTrieToolNamesItsPackage()
    {
        _c.WithSample();
        // Even an empty table asks for the dictionary, so the tool is still run.
        _c.Put("raw/config/localization/th", "{}");
        var ex = Assert.Throws<BuildException>(() =>
            new Builder(new BuildOptions(_c.Content, _c.Out, "Windows", Path.Combine(_c.Root, "records"), Svn: "gorsel-no-such-svn",
                TrieTool: "gorsel-no-such-trietool")).Run());
        Assert.Contains("install libdatrie1-bin", ex.Message);
        Assert.False(File.Exists(Dictionary));
    }

    /// <summary>
    /// The tab and number after each word are cut. The second case also drops a carriage return and
    /// a blank line, and ends the unterminated last word with a newline.
    /// </summary>
    [Theory]
    [InlineData("ก\t-1\nกก\t-1\n", "ก\nกก\n")]
    [InlineData("ก\t-1\r\n\nข", "ก\nข\n")]
    public void TheListingBecomesOneWordALine(string listed, string expected) =>
        Assert.Equal(expected, ThaiDictionarySource.ToWordList(listed));

    [Fact]
    public void AnEmptyListingFailsTheBuild() =>
        Assert.Throws<BuildException>(() => ThaiDictionarySource.ToWordList("\n\n"));
}
