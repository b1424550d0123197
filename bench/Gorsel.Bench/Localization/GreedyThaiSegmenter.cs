using Framework.SDK;

namespace Gorsel.Bench.Localization;

/// <summary>
/// The Thai splitter's earlier segmentation, kept as a yardstick: at each letter the longest dictionary word
/// (two characters or more), else the letter alone; runs of ")" to "z", of vowels and of tone marks whole;
/// any other character alone.
/// </summary>
internal sealed class GreedyThaiSegmenter(string[] words)
{
    private readonly ThaiWordTrie _trie = new(words);

    /// <summary>Where the pieces of <paramref name="text"/> begin, written into <paramref name="starts"/>; answers how many.</summary>
    public int Segment(string text, List<int> starts)
    {
        starts.Clear();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == ' ')
            {
                i++;
                continue;
            }
            starts.Add(i);
            int cls = ClassOf(c), len = 1;
            if (cls <= 3)
            {
                while (i + len < text.Length && text[i + len] != ' ' && ClassOf(text[i + len]) == cls)
                    len++;
            }
            else if (cls == 4)
            {
                int end = text.IndexOf(' ', i);
                len = Math.Max(1, _trie.MatchLongest(text.AsSpan(i, (end < 0 ? text.Length : end) - i), 2));
            }
            i += len;
        }
        return starts.Count;
    }

    private static int ClassOf(char c) =>
        ThaiSplit.IsEngCharacter(c) ? 1 : ThaiSplit.IsVowelNeedConsonant(c) ? 2 : ThaiSplit.IsToken(c) ? 3 :
        ThaiSplit.IsConsonant(c) || ThaiSplit.isVowel(c) ? 4 : 5;
}
