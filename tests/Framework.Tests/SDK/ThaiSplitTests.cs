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

    // Size 20: every character is 10 wide, a space of the input 5 (a quarter of the size).
    private string Modify(string text, float limit) => _split.ModifySingleSentance(text, limit, 20, FontStyle.Normal, _glyphs);

    public static TheoryData<string, float, string> BreakCases => new()
    {
        // Fits (100 is not more than 100): unchanged.
        { "สวัสดีครับ", 100, "สวัสดีครับ" },
        // The token that overflows gets a space before it.
        { "สวัสดีครับ", 90, "สวัสดี ครับ" },
        // A break right after a space of the input: two spaces there (60 + 5 + 40 > 90).
        { "สวัสดี ครับ", 90, "สวัสดี  ครับ" },
        // The first token alone is too wide: a space at position 0.
        { "ประเทศ", 50, " ประเทศ" },
        // Measured at 30 inside the size tag (90), back at 20 after it: 90 + 40 > 100.
        { "<size=30>สวัสดี</size>ครับ", 100, "<size=30>สวัสดี</size> ครับ" },
        { "<size=30>สวัสดี</size>ครับคน", 150, "<size=30>สวัสดี</size>ครับคน" },
        // Two spaces: the second is counted (5 more) only at the token after the next, so ครับ fits at 105.
        { "สวัสดี  ครับคน", 107, "สวัสดี  ครับ คน" },
        // A number and Latin word are measured whole.
        { "ราคา 100 baht", 80, "ราคา 100  baht" },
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
        // Longest match: ประเทศ over ประ.
        { "ประเทศไทย", ["ประเทศ", "ไทย"] },
        { "ประไทย", ["ประ", "ไทย"] },
        // A consonant that starts no word, or no word here, stands alone and the walk goes on.
        { "ฮสวัสดี", ["ฮ", "สวัสดี"] },
        { "คสวัสดี", ["ค", "สวัสดี"] },
        // One-character words never match.
        { "กคน", ["ก", "คน"] },
        // Latin words and numbers whole, one token per run; spaces make none.
        { "Hello 1234 abc9", ["Hello", "1234", "abc9"] },
        { "ไทย99บาท", ["ไทย", "99", "บ", "า", "ท"] },
        // A quotation mark is outside the Latin-like range: a token of its own.
        { "\"ok\"", ["\"", "ok", "\""] },
        // Vowel and tone-mark runs after an unknown consonant.
        { "ฆี้", ["ฆ", "ี", "้"] },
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
    public void TheTrieFindsTheSameTokensAsComparingWithEveryWord()
    {
        var random = new Random(7);
        const string alphabet = "สวัดีครบนภาษไทยปะเศกิข้าวน้ำฮฆ่ี a1\"";
        for (int n = 0; n < 500; n++)
        {
            var chars = new char[random.Next(1, 30)];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = alphabet[random.Next(alphabet.Length)];
            string text = new(chars);
            Assert.Equal(ListScanTokens(text, s_words), _split.SegmentByDictionary(text));
        }
    }

    [Fact]
    public void AHostileTextCostsALookAheadBoundedPerCharacter()
    {
        // A long run of one consonant and a long run of "<" each cost a bounded look-ahead per character.
        string text = new string('ส', 200_000) + new string('<', 200_000);
        var split = new ThaiSplit(["ส" + new string('ส', 40) + "x"]);
        var tokens = split.SegmentByDictionary(text);
        Assert.Equal(200_001, tokens.Count);
    }

    [Fact]
    public void DictionaryLinesEndInCrLfOrLfAndALoneCrStaysInItsWord()
    {
        using var scope = new ResourceTestScope();
        ResourceTestScope.WriteFile(scope.PatchBundles, "config/th/thai_dictionary.txt", "ครับ\r\nคน\nไทย\rภาษา\n\nกิน");
        ThaiSplit split = ThaiSplit.Instance;
        Assert.Equal(["ครับ", "คน", "ไทย\rภาษา", "", "กิน"], split.GetDictionary());
        Assert.Same(split, ThaiSplit.Instance);
        Assert.Equal(["ครับ", "คน", "ไ", "ท", "ย", "ภ", "า", "ษ", "า", "กิน"], split.SegmentByDictionary("ครับคนไทยภาษากิน"));
        Assert.Equal(["ไทย\rภาษา"], split.SegmentByDictionary("ไทย\rภาษา"));
    }

    [Fact]
    public void AMissingDictionaryIsSaidAndEveryCharacterStandsAlone()
    {
        using var scope = new ResourceTestScope();
        scope.ExpectLog("ThaiSplit: dictionary Config/th/thai_dictionary.txt is missing");
        Assert.Equal(["ค", "ร", "ั", "บ"], ThaiSplit.Instance.SegmentByDictionary("ครับ"));
    }

    // The plain reading of the dictionary rule: every candidate up to the end of the piece against every word
    // of the first character's list.
    private static List<string> ListScanTokens(string text, string[] words)
    {
        var byFirst = new Dictionary<char, List<string>>();
        foreach (var w in words)
        {
            if (w.Length == 0)
                continue;
            if (!byFirst.TryGetValue(w[0], out var list))
                byFirst[w[0]] = list = [];
            list.Add(w);
        }
        var tokens = new List<string>();
        foreach (var piece in text.Split(' '))
        {
            int i = 0;
            while (i < piece.Length)
            {
                int cls = Class(piece[i]);
                int len = 1;
                if (cls <= 3)
                {
                    while (i + len < piece.Length && Class(piece[i + len]) == cls)
                        len++;
                }
                else if (cls == 4 && byFirst.TryGetValue(piece[i], out var list))
                {
                    for (int end = i + 2; end <= piece.Length; end++)
                    {
                        string candidate = piece[i..end];
                        if (list.Contains(candidate))
                            len = end - i;
                    }
                }
                tokens.Add(piece.Substring(i, len));
                i += len;
            }
        }
        return tokens;
    }

    private static int Class(char c) =>
        ThaiSplit.IsEngCharacter(c) ? 1 : ThaiSplit.IsVowelNeedConsonant(c) ? 2 : ThaiSplit.IsToken(c) ? 3 :
        ThaiSplit.IsConsonant(c) || ThaiSplit.isVowel(c) ? 4 : 5;
}
