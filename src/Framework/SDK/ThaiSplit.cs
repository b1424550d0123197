using System.Text;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;

namespace Framework.SDK;

/// <summary>
/// Thai line breaking. Thai is written without spaces between words, so a text widget cannot wrap it at word
/// boundaries by itself: the splitter cuts a text into words with the dictionary "Config/th/thai_dictionary.txt"
/// (maximal matching, see <see cref="ThaiSegmenter"/>), measures the words with the widget's font and inserts a
/// plain space wherever a line must break, so the widget's own wrapping breaks there. Where a line breaks at a
/// space the text already has, nothing is inserted: splitting a text that already holds its breaks changes
/// nothing. Rich-text tags are tokens of their own and size tags change the size measured; no line breaks before
/// a vowel sign, a mark or ๆ, inside a run of Latin letters or digits, or between punctuation and the word it
/// touches. The work is linear in the text's length. Main thread (it measures with the widget's glyph atlas).
/// </summary>
public sealed class ThaiSplit
{
    static ThaiSplit()
    {
        ResetRegistry.Register("ThaiSplit.instance", static () => instance = null);
    }

    /// <summary>The dictionary: UTF-8, one word per line.</summary>
    public const string DictionaryPath = "Config/th/thai_dictionary.txt";

    /// <summary>Share of the widget's width that a line may fill.</summary>
    public const float WidthShare = 0.94f;

    // Internal: tests put a splitter over their own word list in place.
    internal static ThaiSplit? instance;

    private readonly string[] allWord;
    private readonly ThaiSegmenter _segmenter;

    // Per call scratch, kept between calls.
    private readonly List<ThaiToken> _tokens = new();
    private readonly List<int> lengthIndex = new();
    private readonly StringBuilder _result = new();

    /// <summary>Loads the dictionary from <see cref="DictionaryPath"/> through the loader factory, synchronously.</summary>
    private ThaiSplit() : this(LoadDictionary())
    {
    }

    /// <summary>A splitter over a word list instead of the dictionary file (empty words are skipped).</summary>
    public ThaiSplit(string[] words)
    {
        ArgumentNullException.ThrowIfNull(words);
        allWord = words;
        _segmenter = new ThaiSegmenter(new ThaiWordTrie(words));
    }

    /// <summary>The splitter of the process, made (and its dictionary loaded) on first use.</summary>
    public static ThaiSplit Instance => instance ??= new ThaiSplit();

    /// <summary>Every line of the dictionary, in file order.</summary>
    public string[] GetDictionary() => allWord;

    /// <summary>The ASCII bytes of a text (other characters become "?").</summary>
    public static byte[] StringToAscii(string text) => Encoding.ASCII.GetBytes(text ?? "");

    /// <summary>Character class 1: ")" through "z" (digits, Latin letters, "&lt;", "=", "&gt;", "/" and the punctuation between).</summary>
    public static bool IsEngCharacter(char c) => c >= '\u0029' && c <= '\u007A';

    /// <summary>Character class 2: the dependent vowels U+0E30 to U+0E39 and lakkhangyao U+0E45.</summary>
    public static bool IsVowelNeedConsonant(char c) => (c >= '\u0E30' && c <= '\u0E39') || c == '\u0E45';

    /// <summary>Character class 3: the tone marks U+0E48 to U+0E4B.</summary>
    public static bool IsToken(char c) => c >= '\u0E48' && c <= '\u0E4B';

    /// <summary>Thai consonants, U+0E01 to U+0E2E.</summary>
    public static bool IsConsonant(char c) => c >= '\u0E01' && c <= '\u0E2E';

    /// <summary>U+0E30 to U+0E45; what class 2 leaves of it (U+0E3A to U+0E44) counts with the consonants.</summary>
    public static bool isVowel(char c) => c >= '\u0E30' && c <= '\u0E45';

    /// <summary>
    /// Signs that belong to the character before them (vowel signs, tone marks, the other marks written above
    /// or below, ๆ and ฯ): a line never breaks before one.
    /// </summary>
    public static bool IsAttached(char c) => ThaiScript.IsAttached(c);

    /// <summary>
    /// The text cut into the pieces a line may break between: dictionary words, unknown Thai words, runs of
    /// other characters (with the punctuation that holds on to a word), tags. Spaces make none. Allocates.
    /// </summary>
    public List<string> SegmentByDictionary(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _segmenter.Segment(text, _tokens);
        var list = new List<string>(_tokens.Count);
        for (int i = 0; i < _tokens.Count; i++)
        {
            var t = _tokens[i];
            int start = t.Start, end = t.End;
            // Pieces that hold together are one piece, except tags, which stay pieces of their own.
            while (t.Kind != ThaiTokenKind.Tag && i + 1 < _tokens.Count && _tokens[i + 1].HoldsToPrevious && _tokens[i + 1].Kind != ThaiTokenKind.Tag)
                end = _tokens[++i].End;
            list.Add(text.Substring(start, end - start));
        }
        return list;
    }

    /// <summary>
    /// The text with a space inserted wherever a line of <paramref name="txt"/> must break: measured with the
    /// widget's font, size and style against <see cref="WidthShare"/> of its rectangle's width.
    /// </summary>
    public string ModifySingleSentance(Text txt, string text)
    {
        ArgumentNullException.ThrowIfNull(txt);
        return ModifySingleSentance(text, txt.RectTransform.Rect.Width * WidthShare, txt.FontSize, txt.FontStyle, txt.Atlas, txt.SupportRichText);
    }

    /// <summary>
    /// The text with a space inserted before each token that would make its line wider than <paramref name="width"/>,
    /// with glyph advances from <paramref name="glyphs"/> at <paramref name="fontSize"/> (size tags change it
    /// when <paramref name="richText"/> is set). A break that falls on a space of the text inserts nothing.
    /// </summary>
    public string ModifySingleSentance(string text, float width, int fontSize, FontStyle style, IGlyphSource glyphs, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(glyphs);
        _segmenter.Segment(text, _tokens);

        lengthIndex.Clear();
        int myFontSize = fontSize, previousEnd = 0;
        float text_width = 0f;
        // The tokens no break may split (a word and the punctuation or tags that hold on to it): where they
        // start, how wide they are so far, whether a space stands before them.
        int groupStart = 0;
        float groupWidth = 0f;
        bool groupAfterSpace = false, groupStartsLine = true;
        for (int t = 0; t < _tokens.Count; t++)
        {
            var token = _tokens[t];
            var span = text.AsSpan(token.Start, token.Length);
            // Every space between the last token and this one takes its room.
            int spaces = token.Start - previousEnd;
            previousEnd = token.End;
            if (spaces > 0)
                text_width += spaces * SpaceWidth(myFontSize, style, glyphs);

            float single_width;
            if (token.Kind == ThaiTokenKind.Tag && richText)
            {
                if (RichTextParser.TryParseTag(span, 0, out var kind, out bool closing, out _, out int tagSize) > 0 && kind == RichTextParser.TagKind.Size)
                    myFontSize = closing ? fontSize : Math.Clamp(tagSize, 1, DynamicFontAtlas.MaxGlyphSize);
                single_width = 0f;
            }
            else if (token.Kind == ThaiTokenKind.Control)
            {
                if (span[0] == '\n')
                {
                    // An explicit line break starts a new line: nothing before it counts against the next one.
                    text_width = 0f;
                    groupStartsLine = true;
                    groupWidth = 0f;
                }
                continue;
            }
            else
            {
                single_width = Measure(span, myFontSize, style, glyphs);
                if (single_width == 0f)
                    single_width = MissingGlyphsWidth(span, fontSize);
            }

            text_width += single_width;
            if (token.HoldsToPrevious && spaces == 0)
            {
                // Part of the group before: the line breaks before that group, or not at all.
                groupWidth += single_width;
                if (text_width > width && !groupStartsLine)
                    BreakLine(groupStart, groupAfterSpace, groupWidth, ref text_width, ref groupStartsLine);
                continue;
            }
            groupStart = token.Start;
            groupWidth = single_width;
            groupAfterSpace = spaces > 0;
            groupStartsLine = false;
            if (text_width > width)
                BreakLine(groupStart, groupAfterSpace, groupWidth, ref text_width, ref groupStartsLine);
        }

        if (lengthIndex.Count == 0)
            return text;
        _result.Clear();
        int from = 0;
        for (int i = 0; i < lengthIndex.Count; i++)
        {
            int at = lengthIndex[i];
            _result.Append(text, from, at - from).Append(' ');
            from = at;
        }
        _result.Append(text, from, text.Length - from);
        return _result.ToString();
    }

    // The line ends before the group at `at`; a space the text has there already is the break.
    private void BreakLine(int at, bool afterSpace, float groupWidth, ref float lineWidth, ref bool groupStartsLine)
    {
        if (!afterSpace)
            lengthIndex.Add(at);
        lineWidth = groupWidth;
        groupStartsLine = true;
    }

    private static float SpaceWidth(int size, FontStyle style, IGlyphSource glyphs)
    {
        if (glyphs.TryGetGlyph(' ', size, style, out var g) && g.Advance > 0f)
            return (int)MathF.Round(g.Advance);
        return size / 4;
    }

    private static float Measure(ReadOnlySpan<char> token, int size, FontStyle style, IGlyphSource glyphs)
    {
        int w = 0;
        for (int i = 0; i < token.Length; i++)
        {
            int cp = token[i];
            if (char.IsHighSurrogate(token[i]) && i + 1 < token.Length && char.IsLowSurrogate(token[i + 1]))
                cp = char.ConvertToUtf32(token[i], token[++i]);
            if (glyphs.TryGetGlyph(cp, size, style, out var g))
                w += (int)MathF.Round(g.Advance);
        }
        return w;
    }

    // The font has none of the token's glyphs: Latin letters count half the size, anything else a third, and
    // marks that sit on their base count nothing.
    private static float MissingGlyphsWidth(ReadOnlySpan<char> token, int fontSize)
    {
        int spacing = 0;
        bool latin = token.Length > 0;
        for (int i = 0; i < token.Length; i++)
        {
            char c = token[i];
            latin &= char.IsAsciiLetter(c);
            if (!ThaiScript.IsZeroWidthMark(c) && !char.IsLowSurrogate(c))
                spacing++;
        }
        return latin ? fontSize * spacing / 2 : fontSize * spacing / 3;
    }

    private static string[] LoadDictionary()
    {
        var loader = LoaderFactory.LoadBytes(DictionaryPath, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        LoaderFactory.ReleaseLoader(loader, false);
        if (bytes is null || bytes.Length == 0)
        {
            EngineLog.Warning($"TEXT: dictionary {DictionaryPath} is missing or empty; Thai lines break wherever a syllable can begin.");
            return [];
        }
        return SplitLines(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>The lines of a dictionary file: ended by "\r\n" or "\n"; a lone "\r" stays in its word.</summary>
    internal static string[] SplitLines(string content)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < content.Length; i++)
        {
            if (content[i] != '\n')
                continue;
            int end = i > start && content[i - 1] == '\r' ? i - 1 : i;
            lines.Add(content.Substring(start, end - start));
            start = i + 1;
        }
        if (start < content.Length)
            lines.Add(content[start..]);
        return lines.ToArray();
    }
}
