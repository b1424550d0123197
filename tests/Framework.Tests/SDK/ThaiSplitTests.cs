using System.Text;
using Framework.SDK;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.SDK;

public sealed class ThaiSplitTests
{
    // "ก" is a one-character word: it never takes part in matching.
    private static readonly string[] s_words =
    [
        "สวัสดี", "ครับ", "คน", "ภาษา", "ไทย", "ประ", "ประเทศ", "เทศ", "กิน", "ข้าว", "น้ำ", "ก", "",
    ];

    private readonly ThaiSplit _split = new(s_words);
    private readonly HalfSizeGlyphs _glyphs = new();

    // Size 20: every character is 10 wide, a space of the input too (measured from the font like the rest).
    private string Modify(string text, float limit) => _split.ModifySingleSentance(text, limit, 20, FontStyle.Normal, _glyphs);

    public static TheoryData<string, float, string> BreakCases => new()
    {
        // Fits (100 is not more than 100): unchanged.
        { "สวัสดีครับ", 100, "สวัสดีครับ" },
        // The token that overflows gets a space before it.
        { "สวัสดีครับ", 90, "สวัสดี ครับ" },
        // A break that falls on a space of the input is that space: nothing is inserted (60 + 10 + 40 > 90).
        { "สวัสดี ครับ", 90, "สวัสดี ครับ" },
        // The first token alone is too wide: a space at position 0.
        { "ประเทศ", 50, " ประเทศ" },
        // Measured at 30 inside the size tag (90), back at 20 after it: 90 + 40 > 100.
        { "<size=30>สวัสดี</size>ครับ", 100, "<size=30>สวัสดี</size> ครับ" },
        { "<size=30>สวัสดี</size>ครับคน", 150, "<size=30>สวัสดี</size>ครับคน" },
        // Every space of a run takes its room: 20 + 30 + 20 fits 75, the next word does not.
        { "คน   คนคน", 75, "คน   คน คน" },
        { "คน   คนคน", 65, "คน   คนคน" },
        // A number and a Latin word are measured whole; ราคา starts no word of the list and is one unknown word.
        { "ราคา 100 baht", 80, "ราคา 100 baht" },
        // Digits and Latin letters side by side are one run: the line breaks before it, not inside it.
        { "ราคา100baht", 60, "ราคา 100baht" },
        // A missing glyph counts (20 × 1) / 3 = 6.
        { "สวัสดี~", 66, "สวัสดี~" },
        { "สวัสดี~", 65, "สวัสดี ~" },
        // An explicit line break starts the next line from nothing.
        { "สวัสดีครับ\nสวัสดีครับ", 100, "สวัสดีครับ\nสวัสดีครับ" },
    };

    [Theory]
    [MemberData(nameof(BreakCases))]
    public void SpacesGoWhereLinesMustBreak(string text, float limit, string expected)
    {
        Assert.Equal(expected, Modify(text, limit));
    }

    public static TheoryData<string, string[]> TokenCases => new()
    {
        { "สวัสดีครับ", ["สวัสดี", "ครับ"] },
        { "ประไทย", ["ประ", "ไทย"] },
        // A consonant that starts no word, or no word here, is an unknown word up to where one begins.
        { "ฮสวัสดี", ["ฮ", "สวัสดี"] },
        { "คสวัสดี", ["ค", "สวัสดี"] },
        // One-character words never match.
        { "กคน", ["ก", "คน"] },
        // ๆ belongs to the word before it.
        { "คนๆ", ["คนๆ"] },
        // Latin words and numbers whole, one token per run; spaces make none.
        { "Hello 1234 abc9", ["Hello", "1234", "abc9"] },
        // Letters no word covers are one unknown word, up to where a word can begin.
        { "ไทย99บาท", ["ไทย", "99", "บาท"] },
        { "บาทไทย", ["บาท", "ไทย"] },
        // A run of other characters is one piece, punctuation and all.
        { "\"ok\"", ["\"ok\""] },
        { "15% 3.5x (a)", ["15%", "3.5x", "(a)"] },
        // Marks never start a piece: they stay with the letter they sit on.
        { "ฆี้", ["ฆี้"] },
        { "ฆี้คน", ["ฆี้", "คน"] },
        // Fewest words: ประ|เทศ|ไทย would be three.
        { "ประเทศไทย", ["ประเทศ", "ไทย"] },
        // Punctuation holds on to the Thai word it touches; quotes open and close in turn.
        { "(คน)", ["(คน)"] },
        { "คน,คน", ["คน,", "คน"] },
        { "คน\"ไทย\"คน", ["คน", "\"ไทย\"", "คน"] },
        // A tag is a token of its own.
        { "<size=30>100</size>", ["<size=30>", "100", "</size>"] },
        { "a<b>c</b>", ["a", "<b>", "c", "</b>"] },
        { "a<bc>d", ["a<bc>d"] },
    };

    [Theory]
    [MemberData(nameof(TokenCases))]
    public void TextsAreCutIntoTokens(string text, string[] expected)
    {
        Assert.Equal(expected, _split.SegmentByDictionary(text));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void SpacesInARowNeverPutABreakInsideTheNextWord(int spaces)
    {
        string text = "สวัสดี" + new string(' ', spaces) + "ครับคนไทย";
        for (int limit = 10; limit <= 200; limit += 5)
            AssertBreaksOnlyBetweenPieces(text, Modify(text, limit), limit);
    }

    [Fact]
    public void ABreakNeverSplitsASurrogatePair()
    {
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        foreach (string text in new[] { "สวัสดี😀😀ครับ😀คน", "😀สวัสดี", "คน😀", "a😀b😀c 😀😀" })
        {
            for (int limit = 5; limit <= 150; limit += 5)
            {
                string result = Modify(text, limit);
                strict.GetBytes(result);
                AssertBreaksOnlyBetweenPieces(text, result, limit);
            }
        }
    }

    [Fact]
    public void MarksOnALetterThatStartsNoWordAreChargedNothingWhenGlyphsAreMissing()
    {
        // Nothing has a glyph: three letters count a third of the size each, their marks nothing (20 in all).
        var none = new NoGlyphs();
        Assert.Equal("ฆี้ฆี้ฆี้", _split.ModifySingleSentance("ฆี้ฆี้ฆี้", 20, 20, FontStyle.Normal, none));
        Assert.Equal(" ฆี้ฆี้ฆี้", _split.ModifySingleSentance("ฆี้ฆี้ฆี้", 19, 20, FontStyle.Normal, none));
    }

    [Fact]
    public void ASpaceIsAsWideAsTheFontSaysNotAQuarterOfTheSize()
    {
        // A 3-wide space: คน คน (43) fits 44 and the third คน breaks; at a quarter of 20 (5) the second would.
        var narrow = new NarrowSpaceGlyphs(_glyphs);
        Assert.Equal("คน คน คน", _split.ModifySingleSentance("คน คนคน", 44, 20, FontStyle.Normal, narrow));
    }

    [Theory]
    [InlineData("สวัสดีครับคน")]
    [InlineData("สวัสดี  ครับ คนไทย Hello ภาษาไทย")]
    [InlineData("<size=30>สวัสดี</size>ครับคน ไทย99บาท")]
    [InlineData("(สวัสดี) \"ครับ\"คน ฆี้ฆี้ฆี้ข้าวน้ำๆ")]
    public void SplittingTextThatAlreadyHoldsItsBreaksChangesNothing(string text)
    {
        for (int limit = 10; limit <= 200; limit += 5)
        {
            string once = Modify(text, limit);
            Assert.Equal(once, Modify(once, limit));
        }
    }

    // Every space the splitter added stands where the text has a space or between two of its pieces.
    private void AssertBreaksOnlyBetweenPieces(string text, string result, float limit)
    {
        var allowed = new HashSet<int>();
        int at = 0, letters = 0;
        foreach (string piece in _split.SegmentByDictionary(text))
        {
            int start = text.IndexOf(piece, at, StringComparison.Ordinal);
            letters += start - at - text.AsSpan(at, start - at).Count(' ');
            allowed.Add(letters);
            letters += piece.Length;
            at = start + piece.Length;
        }
        Assert.Equal(text.Replace(" ", ""), result.Replace(" ", ""));
        int seen = 0;
        for (int i = 0; i < result.Length; i++)
        {
            if (result[i] != ' ')
                seen++;
            else
                Assert.True(allowed.Contains(seen), $"width {limit}: a break inside a piece: '{result}'");
        }
    }

    [Fact]
    public void ASizeTagMeasuresAtItsOwnValueNotAtEveryDigitOfItsToken()
    {
        // Read as one token, "<size=30>100" would measure at size 30100 and break everywhere.
        Assert.Equal("<size=30>100</size>abc", Modify("<size=30>100</size>abc", 100));
        Assert.Equal(new HashSet<int> { 20, 30 }, _glyphs.Sizes);
    }

    [Theory]
    [InlineData("<size=5000>ab", DynamicFontAtlas.MaxGlyphSize)]
    [InlineData("<size=99999999999>ab", 20)]
    [InlineData("<size=0>ab", 20)]
    [InlineData("<size=abc>ab", 20)]
    public void ASizeIsClampedToTheAtlasAndABadOneKeepsTheCurrentSize(string text, int measuredAt)
    {
        Modify(text, 1000);
        Assert.Equal(measuredAt, _glyphs.Sizes.Max());
    }

    [Fact]
    public void NoLineBreaksBeforeAVowelOrToneMark()
    {
        // ฆ starts no word, so ี and ้ are tokens of their own; ี would overflow (60 + 10 + 10 > 75): the
        // break goes before ฆ, not between ฆ and its vowel.
        Assert.Equal("สวัสดี ฆี้", Modify("สวัสดีฆี้", 75));
        // A word with its signs that is wider than a line breaks only before it.
        Assert.Equal(" ฆี้", Modify("ฆี้", 15));
    }

    [Theory]
    [InlineData('\u0E30')]
    [InlineData('\u0E31')]
    [InlineData('\u0E3A')]
    [InlineData('\u0E45')]
    [InlineData('\u0E46')]
    [InlineData('\u0E47')]
    [InlineData('\u0E48')]
    [InlineData('\u0E4E')]
    public void EverySignThatBelongsToTheCharacterBeforeIsAttached(char sign)
    {
        Assert.True(ThaiSplit.IsAttached(sign));
        // Whatever the width, no space lands right before the sign.
        for (int limit = 5; limit < 120; limit += 5)
        {
            string result = Modify("สวัสดีฆ" + sign + "ฆ" + sign + sign, limit);
            for (int i = 1; i < result.Length; i++)
                Assert.False(result[i - 1] == ' ' && result[i] == sign, $"a break before U+{(int)sign:X4} at width {limit}: {result}");
        }
    }

    [Fact]
    public void NoCutOfAThaiRunLeavesFewerLettersUnknownOrUsesFewerWords()
    {
        // Against every way of cutting short random runs where a word may begin.
        var random = new Random(7);
        const string alphabet = "สวัดีครบนภาษไทยปะเศกิข้าวน้ำฮฆ่ี";
        for (int n = 0; n < 400; n++)
        {
            var chars = new char[random.Next(1, 13)];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = alphabet[random.Next(alphabet.Length)];
            string text = new(chars);
            var tokens = _split.SegmentByDictionary(text);
            Assert.Equal(text, string.Concat(tokens));
            Assert.Equal(BestCut(text), CostOf(tokens));
            for (int t = 1; t < tokens.Count; t++)
                Assert.False(ThaiSplit.IsAttached(tokens[t][0]), $"{text}: a piece starts with a sign: {string.Join("|", tokens)}");
        }
    }

    [Fact]
    public void AHostileTextCostsALookAheadBoundedPerCharacter()
    {
        // A long run of one consonant and a long run of "<" each cost a bounded look-ahead per character: the
        // word almost matches everywhere, so the consonants are one unknown word, and the "<" one run.
        string text = new string('ส', 200_000) + new string('<', 200_000);
        var split = new ThaiSplit(["ส" + new string('ส', 40) + "x"]);
        var tokens = split.SegmentByDictionary(text);
        Assert.Equal([200_000, 200_000], tokens.Select(t => t.Length));
    }

    [Fact]
    public void DictionaryLinesEndInCrLfOrLfAndALoneCrStaysInItsWord()
    {
        using var scope = new ResourceTestScope();
        ResourceTestScope.WriteFile(scope.PatchBundles, "config/th/thai_dictionary.txt", "ครับ\r\nคน\nไทย\rภาษา\n\nกิน");
        ThaiSplit split = ThaiSplit.Instance;
        Assert.Equal(["ครับ", "คน", "ไทย\rภาษา", "", "กิน"], split.GetDictionary());
        Assert.Same(split, ThaiSplit.Instance);
        Assert.Equal(["ครับ", "คน", "ไทยภาษา", "กิน"], split.SegmentByDictionary("ครับคนไทยภาษากิน"));
        // A control character is a piece of its own, so the word with the carriage return never matches.
        Assert.Equal(["ไทย", "\r", "ภาษา"], split.SegmentByDictionary("ไทย\rภาษา"));
    }

    [Fact]
    public void AMissingDictionaryIsSaidAndLinesBreakWhereASyllableCanBegin()
    {
        using var scope = new ResourceTestScope();
        scope.ExpectLog("TEXT: dictionary Config/th/thai_dictionary.txt is missing");
        Assert.Equal(["ค", "รับ", "เก็บ"], ThaiSplit.Instance.SegmentByDictionary("ครับเก็บ"));
    }

    // Letters left to unknown words, then words, as one number to compare.
    private static long CostOf(IReadOnlyList<string> pieces)
    {
        long unknown = 0, words = 0;
        bool lastUnknown = false;
        foreach (var p in pieces)
        {
            string word = p.TrimEnd('ๆ', 'ฯ');
            bool known = word.Length >= 2 && s_words.Contains(word);
            if (!known)
                unknown += p.Length;
            // Unknown pieces side by side are one unknown word.
            if (known || !lastUnknown)
                words++;
            lastUnknown = !known;
        }
        return unknown * 1000 + words;
    }

    // The cheapest of all cuts at the places a word may begin (brute force, so short runs only).
    private static long BestCut(string run)
    {
        var cuts = new List<int>();
        for (int i = 1; i < run.Length; i++)
        {
            if (CanBegin(run, i))
                cuts.Add(i);
        }
        long best = long.MaxValue;
        for (long mask = 0; mask < 1L << cuts.Count; mask++)
        {
            var pieces = new List<string>();
            int from = 0;
            for (int k = 0; k < cuts.Count; k++)
            {
                if ((mask & (1L << k)) != 0)
                {
                    pieces.Add(run[from..cuts[k]]);
                    from = cuts[k];
                }
            }
            pieces.Add(run[from..]);
            best = Math.Min(best, CostOf(pieces));
        }
        return best;
    }

    // The syllable rule, read plainly: no word begins on a sign or ๆ, after a leading vowel, after ั or ็ (past
    // tone marks), or on a letter silenced by ์.
    private static bool CanBegin(string run, int i)
    {
        if (ThaiSplit.IsAttached(run[i]) || run[i - 1] is >= 'เ' and <= 'ไ')
            return false;
        int k = i - 1;
        while (k > 0 && run[k] is >= '่' and <= '๋')
            k--;
        if (run[k] is 'ั' or '็')
            return false;
        return !(i + 1 < run.Length && run[i + 1] == '์') && !(i + 2 < run.Length && run[i + 1] is >= 'ิ' and <= 'ู' && run[i + 2] == '์');
    }

    /// <summary>A font with no glyph at all.</summary>
    private sealed class NoGlyphs : IGlyphSource
    {
        public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
        {
            glyph = default;
            return false;
        }

        public FontMetrics GetMetrics(int size) => new(size * 0.8f, size * 0.2f, size);
    }

    /// <summary>Another source's glyphs, with a space 3 wide.</summary>
    private sealed class NarrowSpaceGlyphs(IGlyphSource inner) : IGlyphSource
    {
        public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
        {
            bool found = inner.TryGetGlyph(codepoint, size, style, out glyph);
            if (codepoint == ' ')
                glyph = glyph with { Advance = 3 };
            return found;
        }

        public FontMetrics GetMetrics(int size) => inner.GetMetrics(size);
    }
}
