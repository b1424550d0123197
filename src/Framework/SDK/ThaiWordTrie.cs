namespace Framework.SDK;

/// <summary>
/// The dictionary words as a character trie, for the words that start at a text position. A node's children sit
/// side by side (sorted by character), so one step is a vectorised search of a short character run, and a
/// match never looks further than the longest word: the work per text position is bounded whatever the
/// text. Built once from the word list (sorted, then split into runs by character); read-only afterwards.
/// </summary>
internal sealed class ThaiWordTrie
{
    // Node 0 is the root; node n's children are the nodes _first[n] .. _first[n] + _count[n] - 1.
    private readonly int[] _first;
    private readonly int[] _count;
    private readonly char[] _char;
    private readonly bool[] _isWord;
    private int _nodes;

    /// <summary>Builds the trie; empty and duplicate words are skipped.</summary>
    public ThaiWordTrie(IReadOnlyList<string> words)
    {
        var sorted = new string[words.Count];
        int n = 0, chars = 0;
        for (int i = 0; i < words.Count; i++)
        {
            string? w = words[i];
            if (string.IsNullOrEmpty(w))
                continue;
            sorted[n++] = w;
            chars += w.Length;
            LongestWord = Math.Max(LongestWord, w.Length);
        }
        Array.Sort(sorted, 0, n, StringComparer.Ordinal);
        WordCount = n;
        int capacity = chars + 1;
        _first = new int[capacity];
        _count = new int[capacity];
        _char = new char[capacity];
        _isWord = new bool[capacity];
        _nodes = 1;
        if (n > 0)
            Build(sorted, 0, n, 0, 0);
    }

    /// <summary>Number of distinct non-empty words.</summary>
    public int WordCount { get; }

    /// <summary>Length of the longest word in UTF-16 code units.</summary>
    public int LongestWord { get; }

    /// <summary>
    /// Length of the longest word of at least <paramref name="minLength"/> code units that <paramref name="text"/>
    /// starts with, or 0 when there is none. Looks at most <see cref="LongestWord"/> code units ahead.
    /// </summary>
    public int MatchLongest(ReadOnlySpan<char> text, int minLength)
    {
        int node = 0, best = 0;
        int limit = Math.Min(text.Length, LongestWord);
        for (int i = 0; i < limit; i++)
        {
            int first = _first[node];
            int k = _char.AsSpan(first, _count[node]).IndexOf(text[i]);
            if (k < 0)
                break;
            node = first + k;
            if (_isWord[node] && i + 1 >= minLength)
                best = i + 1;
        }
        return best;
    }

    /// <summary>
    /// Writes the length of every word of at least <paramref name="minLength"/> code units that
    /// <paramref name="text"/> starts with into <paramref name="lengths"/>, shortest first, and answers how many
    /// there are (no more than the span holds). Looks at most <see cref="LongestWord"/> code units ahead.
    /// </summary>
    public int MatchAll(ReadOnlySpan<char> text, int minLength, Span<int> lengths)
    {
        int node = 0, found = 0;
        int limit = Math.Min(text.Length, LongestWord);
        for (int i = 0; i < limit && found < lengths.Length; i++)
        {
            int first = _first[node];
            int k = _char.AsSpan(first, _count[node]).IndexOf(text[i]);
            if (k < 0)
                break;
            node = first + k;
            if (_isWord[node] && i + 1 >= minLength)
                lengths[found++] = i + 1;
        }
        return found;
    }

    /// <summary>True when some word starts with <paramref name="c"/>.</summary>
    public bool HasWordsStartingWith(char c) => _char.AsSpan(_first[0], _count[0]).IndexOf(c) >= 0;

    // words[lo..hi) share their first `depth` characters and end at or below `node`.
    private void Build(string[] words, int lo, int hi, int depth, int node)
    {
        // Sorted: a word that ends here comes first, with its duplicates.
        while (lo < hi && words[lo].Length == depth)
        {
            _isWord[node] = true;
            lo++;
        }
        if (lo == hi)
            return;
        int groups = 0;
        for (int i = lo; i < hi; i++)
        {
            if (i == lo || words[i][depth] != words[i - 1][depth])
                groups++;
        }
        int first = _nodes;
        _first[node] = first;
        _count[node] = groups;
        _nodes += groups;
        int g = 0, start = lo;
        for (int i = lo + 1; i <= hi; i++)
        {
            if (i < hi && words[i][depth] == words[start][depth])
                continue;
            _char[first + g] = words[start][depth];
            Build(words, start, i, depth + 1, first + g);
            g++;
            start = i;
        }
    }
}
