using System.Text;
using Framework.SDK;
using Gorsel.Bench.Localization;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Tests.PostProcessing;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Framework.Tests.SDK;

/// <summary>The Thai breaker over the game's real dictionary (Debian's libthai-data word list) and the corpus.</summary>
public sealed class ThaiCorpusTests
{
    private static readonly Lazy<string[]> s_dictionary = new(() => ThaiSplit.SplitLines(Encoding.UTF8.GetString(new ThaiDictionarySource().Make())));

    private readonly ThaiSplit _split = new(s_dictionary.Value);
    private readonly HalfSizeGlyphs _glyphs = new();

    public static TheoryData<string> Kinds => new(ThaiCorpus.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AtLeast97PercentOfTheBreaksAreWhereAThaiReaderPutsThem(string kind)
    {
        var corpus = ThaiCorpus.Load(AppContext.BaseDirectory, kind);
        var (right, total) = corpus.Agreement(text => ThaiCorpus.BreaksOf(_split, text));
        Assert.True(right >= 0.97 * total, $"{kind}: {right} of {total} break positions right ({100.0 * right / total:F1} %)");
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        // Fewest words, not the longest first word: เรือก|ู้ and ทำไม|่ได้ break inside syllables.
        { "เรือกู้ภัย", ["เรือ", "กู้", "ภัย"] },
        { "ทำไม่ได้", ["ทำ", "ไม่", "ได้"] },
        // Punctuation holds on to the word it touches; a number keeps its sign.
        { "\"เธอ\"", ["\"เธอ\""] },
        { "ลดราคา15%", ["ลด", "ราคา", "15%"] },
        { "(รหัสผ่าน)", ["(รหัส", "ผ่าน)"] },
        { "ต่อWi-Fiไม่ได้", ["ต่อ", "Wi-Fi", "ไม่", "ได้"] },
        // ๆ and ฯ stay with their word.
        { "บ้านๆเล็กๆ", ["บ้านๆ", "เล็กๆ"] },
        { "กรุงเทพฯ", ["กรุงเทพฯ"] },
        // A loanword the dictionary lacks is cut only where a syllable can begin.
        { "สตรีมเมอร์", ["สตรีม", "เมอร์"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WordsPunctuationAndNumbersAreCutAsAReaderCutsThem(string text, string[] expected)
    {
        Assert.Equal(expected, _split.SegmentByDictionary(text));
    }

    [Fact]
    public void SplittingTextThatAlreadyHoldsItsBreaksChangesNothing()
    {
        var texts = ThaiCorpus.Kinds.SelectMany(kind => ThaiCorpus.Load(AppContext.BaseDirectory, kind).Lines.Select(l => l.Text)).ToList();
        // The sample's own Thai texts, the shop notice among them.
        string table = Path.Combine(EffectPixelCases.FindRepository(), "content", "raw", "config", "localization", "th");
        texts.AddRange(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!.Values);
        foreach (string text in texts)
        {
            for (int width = 40; width <= 400; width += 30)
            {
                string once = _split.ModifySingleSentance(text, width, 20, FontStyle.Normal, _glyphs);
                string twice = _split.ModifySingleSentance(once, width, 20, FontStyle.Normal, _glyphs);
                Assert.True(once == twice, $"width {width}:\n{once}\n{twice}");
            }
        }
    }
}
