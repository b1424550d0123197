using Gorsel.Engine.UI.Fonts;

namespace Framework.SDK;

/// <summary>
/// Cuts a text into the tokens the Thai line breaker measures: Thai words, unknown Thai words, runs of other
/// characters, rich-text tags and control characters; spaces make no token. Each token says whether a line
/// may break before it.
/// <para>
/// A run of Thai letters is cut by maximal matching: of all the ways to cover it with dictionary words, the one
/// that leaves the fewest letters to unknown words and then uses the fewest words (a dynamic programme over
/// the run, right to left, each position walking the trie). A word never begins where a syllable cannot (see
/// <see cref="ThaiScript.CanBeginWord"/>), so marks, ๆ and following vowels never start a token; letters no word
/// covers form one unknown word up to the next place a word can begin. A run of other characters (Latin words,
/// numbers with their signs, emoji) is one token; punctuation holds on to the Thai word it touches.
/// </para>
/// Linear in the text's length (the trie never looks further than the longest word); buffers are kept between
/// calls. Not thread-safe.
/// </summary>
internal sealed class ThaiSegmenter(ThaiWordTrie dictionary)
{
    private const long Infinite = long.MaxValue / 4;
    private const long UnknownLetter = 1L << 32;
    private const long OneWord = 1;

    // Per position of the run being cut: the best cost from there when a token starts there, when a dictionary
    // word starts there, and when an unknown word goes on through there; with where that token ends.
    private long[] _best = new long[64];
    private long[] _word = new long[64];
    private long[] _unknown = new long[64];
    private int[] _wordEnd = new int[64];
    private int[] _unknownEnd = new int[64];
    private bool[] _canBegin = new bool[64];
    private readonly int[] _lengths = new int[64];

    /// <summary>Cuts <paramref name="text"/> into <paramref name="tokens"/> (cleared first).</summary>
    public void Segment(string text, List<ThaiToken> tokens)
    {
        tokens.Clear();
        int i = 0;
        bool openBefore = false;
        // Straight double quotes open and close in turn: how many stand before i.
        int quotes = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == ' ')
            {
                i++;
                openBefore = false;
                continue;
            }
            bool touching = tokens.Count > 0 && tokens[^1].End == i;
            int first = tokens.Count;
            int len;
            if (char.IsControl(c))
            {
                tokens.Add(new ThaiToken(i, 1, ThaiTokenKind.Control, false));
                i++;
                openBefore = false;
                continue;
            }
            if (c == '<' && (len = RichTextParser.TryParseTag(text, i, out _, out bool closing, out _, out _)) > 0)
            {
                // An opening tag holds on to what follows it, a closing one to what it closes.
                tokens.Add(new ThaiToken(i, len, ThaiTokenKind.Tag, (closing && touching) || (openBefore && touching)));
                openBefore = !closing;
                i += len;
                continue;
            }
            if (ThaiScript.IsWordChar(c))
            {
                int end = i + 1;
                while (end < text.Length && ThaiScript.IsWordChar(text[end]))
                    end++;
                SegmentRun(text, i, end, tokens);
                i = end;
            }
            else
            {
                int end = i + 1;
                while (end < text.Length && IsOtherRunChar(text, end))
                    end++;
                tokens.Add(new ThaiToken(i, end - i, ThaiTokenKind.Other, false));
                if (touching)
                    tokens[first] = tokens[first] with { HoldsToPrevious = openBefore || HoldTogether(text, tokens[first - 1], tokens[first], quotes) };
                quotes += text.AsSpan(i, end - i).Count('"');
                i = end;
                openBefore = false;
                continue;
            }
            if (touching)
                tokens[first] = tokens[first] with { HoldsToPrevious = openBefore || HoldTogether(text, tokens[first - 1], tokens[first], quotes) };
            openBefore = false;
        }
    }

    // Characters that continue a run of other characters: anything but spaces, controls, Thai letters and tags.
    private static bool IsOtherRunChar(string text, int i)
    {
        char c = text[i];
        if (c == ' ' || char.IsControl(c) || ThaiScript.IsWordChar(c))
            return false;
        return c != '<' || RichTextParser.TryParseTag(text, i, out _, out _, out _, out _) == 0;
    }

    // Between a Thai word and a touching run of other characters: "(รหัส", "เธอ," and "\"เธอ\"" stay whole.
    // `quotes` counts the straight double quotes before `after`; an even count before one makes it an opening one.
    private static bool HoldTogether(string text, ThaiToken before, ThaiToken after, int quotes)
    {
        if (before.Kind == ThaiTokenKind.Tag && after.Kind != ThaiTokenKind.Tag)
            return false;
        if (after.Kind == ThaiTokenKind.Other && before.Kind is ThaiTokenKind.Word or ThaiTokenKind.Unknown)
        {
            char c = text[after.Start];
            return c == '"' ? quotes % 2 == 1 : ThaiScript.IsClosingPunctuation(c);
        }
        if (before.Kind == ThaiTokenKind.Other && after.Kind is ThaiTokenKind.Word or ThaiTokenKind.Unknown)
        {
            char c = text[before.End - 1];
            return c == '"' ? (quotes - 1) % 2 == 0 : ThaiScript.IsOpeningPunctuation(c);
        }
        return false;
    }

    private void SegmentRun(string text, int start, int end, List<ThaiToken> tokens)
    {
        var run = text.AsSpan(start, end - start);
        int n = run.Length;
        Reserve(n + 1);
        for (int i = 0; i <= n; i++)
            _canBegin[i] = ThaiScript.CanBeginWord(run, i);
        if (dictionary.WordCount == 0)
        {
            // Without a dictionary, lines may break wherever a syllable can begin.
            int from = 0;
            for (int i = 1; i <= n; i++)
            {
                if (_canBegin[i])
                {
                    tokens.Add(new ThaiToken(start + from, i - from, ThaiTokenKind.Unknown, false));
                    from = i;
                }
            }
            return;
        }

        _best[n] = 0;
        _word[n] = 0;
        _unknown[n] = Infinite;
        for (int i = n - 1; i >= 0; i--)
        {
            // An unknown word going on through i ends at the next place a word can begin, or goes on.
            long stop = _canBegin[i + 1] ? _word[i + 1] : Infinite;
            long on = _unknown[i + 1];
            long best = stop <= on ? stop : on;
            _unknownEnd[i] = stop <= on ? i + 1 : _unknownEnd[i + 1];
            _unknown[i] = best >= Infinite ? Infinite : best + UnknownLetter;

            _word[i] = Infinite;
            if (!_canBegin[i])
            {
                _best[i] = Infinite;
                continue;
            }
            int found = dictionary.MatchAll(run[i..], 2, _lengths);
            for (int k = 0; k < found; k++)
            {
                int j = i + _lengths[k];
                // ๆ and ฯ after a word belong to it ("บ้านๆ", "กรุงเทพฯ").
                while (j < n && IsWordSuffix(run[j]))
                    j++;
                if (!_canBegin[j] || _best[j] >= Infinite)
                    continue;
                // Longer words come later: on a tie the longer one wins.
                long cost = _best[j] + OneWord;
                if (cost <= _word[i])
                {
                    _word[i] = cost;
                    _wordEnd[i] = j;
                }
            }
            long unknown = _unknown[i] >= Infinite ? Infinite : _unknown[i] + OneWord;
            _best[i] = _word[i] <= unknown ? _word[i] : unknown;
        }

        int at = 0;
        bool afterUnknown = false;
        while (at < n)
        {
            if (afterUnknown || _word[at] <= _unknown[at] + OneWord)
            {
                int to = _wordEnd[at];
                tokens.Add(new ThaiToken(start + at, to - at, ThaiTokenKind.Word, false));
                at = to;
                afterUnknown = false;
            }
            else
            {
                int to = _unknownEnd[at];
                tokens.Add(new ThaiToken(start + at, to - at, ThaiTokenKind.Unknown, false));
                at = to;
                afterUnknown = true;
            }
        }
    }

    private static bool IsWordSuffix(char c) => c == '\u0E46' || c == '\u0E2F';

    private void Reserve(int n)
    {
        if (_best.Length >= n)
            return;
        int size = Math.Max(n, _best.Length * 2);
        _best = new long[size];
        _word = new long[size];
        _unknown = new long[size];
        _wordEnd = new int[size];
        _unknownEnd = new int[size];
        _canBegin = new bool[size];
    }
}
