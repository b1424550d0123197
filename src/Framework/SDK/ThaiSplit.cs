using System.Text;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;

namespace Framework.SDK;

/// <summary>
/// Thai line breaking. Thai is written without spaces between words, so a text widget cannot wrap it at word
/// boundaries by itself: the splitter cuts a text into words with the dictionary "Config/th/thai_dictionary.txt"
/// (longest match), measures the words with the widget's font and inserts a plain space wherever a line must
/// break, so the widget's own wrapping breaks there. Rich-text tags are tokens of their own and size tags change
/// the size measured; no line breaks before a vowel sign or tone mark. The work is linear in the text's length.
/// Main thread (it measures with the widget's glyph atlas).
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
    private readonly ThaiWordTrie _dictionary;

    // Per call scratch, kept between calls.
    private readonly List<Token> _tokens = new();
    private readonly List<int> breakIndex = new();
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
        _dictionary = new ThaiWordTrie(words);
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
    /// Signs that belong to the character before them (vowel signs, tone marks, and the other marks written above
    /// or below): a line never breaks before one.
    /// </summary>
    public static bool IsAttached(char c) => (c >= '\u0E30' && c <= '\u0E3A') || c == '\u0E45' || (c >= '\u0E47' && c <= '\u0E4E');

    /// <summary>The text cut into tokens: words, runs of Latin-like characters, vowel and tone-mark runs, tags, single other characters. Allocates.</summary>
    public List<string> SegmentByDictionary(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Segment(text);
        var list = new List<string>(_tokens.Count);
        foreach (var t in _tokens)
            list.Add(text.Substring(t.Start, t.Length));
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
    /// when <paramref name="richText"/> is set).
    /// </summary>
    public string ModifySingleSentance(string text, float width, int fontSize, FontStyle style, IGlyphSource glyphs, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(glyphs);
        Segment(text);

        // Running sums of the lengths of the space-separated pieces (spaces not counted).
        breakIndex.Clear();
        int sum = 0, piece = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == ' ')
            {
                sum += piece;
                breakIndex.Add(sum);
                piece = 0;
            }
            else
            {
                piece++;
            }
        }

        lengthIndex.Clear();
        int breakMark = 0, wordLength = 0, myFontSize = fontSize;
        float text_width = 0f;
        // The run of tokens no break may split (a word and the signs that follow it), and where it starts.
        int groupStart = 0;
        float groupWidth = 0f;
        bool groupStartsLine = true;
        for (int t = 0; t < _tokens.Count; t++)
        {
            var token = _tokens[t];
            var span = text.AsSpan(token.Start, token.Length);
            float single_width;
            if (token.IsTag && richText)
            {
                if (RichTextParser.TryParseTag(span, 0, out var kind, out bool closing, out _, out int tagSize) > 0 && kind == RichTextParser.TagKind.Size)
                    myFontSize = closing ? fontSize : Math.Clamp(tagSize, 1, DynamicFontAtlas.MaxGlyphSize);
                single_width = 0f;
            }
            else if (char.IsControl(span[0]))
            {
                // Line ends and other control characters draw nothing.
                single_width = 0f;
            }
            else
            {
                single_width = Measure(span, myFontSize, style, glyphs);
                if (single_width == 0f)
                    single_width = IsLatinLetters(span) ? fontSize * token.Length / 2 : fontSize * token.Length / 3;
            }

            wordLength += token.Length;
            bool afterSpace = false;
            if (breakMark < breakIndex.Count && wordLength - breakMark > breakIndex[breakMark])
            {
                // The token begins after a space of the input text; one space is counted per token.
                wordLength += 1;
                breakMark += 1;
                text_width += fontSize / 4;
                afterSpace = true;
            }
            int start = wordLength - token.Length;

            if (span[0] == '\n')
            {
                // An explicit line break starts a new line: nothing before it counts against the next one.
                text_width = 0f;
                groupWidth = 0f;
                groupStart = wordLength;
                groupStartsLine = true;
                continue;
            }
            text_width += single_width;
            if (IsAttached(span[0]) && !afterSpace)
            {
                // A sign of the word before: the line breaks before that word, or not at all.
                groupWidth += single_width;
                if (text_width > width && !groupStartsLine)
                {
                    lengthIndex.Add(groupStart);
                    text_width = groupWidth;
                    groupStartsLine = true;
                }
                continue;
            }
            groupStart = start;
            groupWidth = single_width;
            groupStartsLine = false;
            if (text_width > width)
            {
                lengthIndex.Add(start);
                text_width = single_width;
                groupStartsLine = true;
            }
        }

        if (lengthIndex.Count == 0)
            return text;
        _result.Clear();
        int from = 0;
        for (int i = 0; i < lengthIndex.Count; i++)
        {
            int at = Math.Clamp(lengthIndex[i], from, text.Length);
            _result.Append(text, from, at - from).Append(' ');
            from = at;
        }
        _result.Append(text, from, text.Length - from);
        return _result.ToString();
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

    private static bool IsLatinLetters(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsAsciiLetter(s[i]))
                return false;
        }
        return s.Length > 0;
    }

    private void Segment(string text)
    {
        _tokens.Clear();
        int pieceStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == ' ')
            {
                SegmentPiece(text, pieceStart, i);
                pieceStart = i + 1;
            }
        }
    }

    private void SegmentPiece(string text, int start, int end)
    {
        int i = start;
        while (i < end)
        {
            char c = text[i];
            int len;
            if (c == '<' && (len = RichTextParser.TryParseTag(text.AsSpan(0, end), i, out _, out _, out _, out _)) > 0)
            {
                _tokens.Add(new Token(i, len, true));
                i += len;
                continue;
            }
            int cls = ClassOf(c);
            if (cls <= 3)
            {
                int j = i + 1;
                // A tag inside a Latin run ends the run: "<size=30>100</size>" is three tokens.
                while (j < end && ClassOf(text[j]) == cls && !(text[j] == '<' && RichTextParser.TryParseTag(text.AsSpan(0, end), j, out _, out _, out _, out _) > 0))
                    j++;
                len = j - i;
            }
            else if (cls == 4)
            {
                // Longest dictionary word of two or more characters; a consonant that starts none stands alone.
                len = Math.Max(1, _dictionary.MatchLongest(text.AsSpan(i, end - i), 2));
            }
            else
            {
                len = 1;
            }
            _tokens.Add(new Token(i, len, false));
            i += len;
        }
    }

    private static int ClassOf(char c)
    {
        if (IsEngCharacter(c))
            return 1;
        if (IsVowelNeedConsonant(c))
            return 2;
        if (IsToken(c))
            return 3;
        if (IsConsonant(c) || isVowel(c))
            return 4;
        return 5;
    }

    private static string[] LoadDictionary()
    {
        var loader = LoaderFactory.LoadBytes(DictionaryPath, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        LoaderFactory.ReleaseLoader(loader, false);
        if (bytes is null || bytes.Length == 0)
        {
            EngineLog.Warning($"ThaiSplit: dictionary {DictionaryPath} is missing or empty; Thai lines break between single characters.");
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

    private readonly record struct Token(int Start, int Length, bool IsTag);
}
