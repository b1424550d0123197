using System.Text;
using Framework.SDK;

namespace Gorsel.Bench.Localization;

/// <summary>
/// The Thai texts under ThaiCorpus/ (prose, dialogue, UI strings, written for the project) with the word breaks
/// a Thai reader puts in them: "|" marks a break, "~" the seam of a compound, where a line may break or not.
/// Lines starting with "#" are comments. Shared by the benchmarks and the tests.
/// </summary>
internal sealed class ThaiCorpus
{
    /// <summary>The kinds of text, one file each.</summary>
    public static readonly string[] Kinds = ["prose", "dialogue", "ui"];

    private ThaiCorpus(List<Line> lines) => Lines = lines;

    /// <summary>The texts with their breaks.</summary>
    public IReadOnlyList<Line> Lines { get; }

    /// <summary>Reads SDK/ThaiCorpus/<paramref name="kind"/>.txt under <paramref name="folder"/> (the test project's output or its source folder).</summary>
    public static ThaiCorpus Load(string folder, string kind)
    {
        var lines = new List<Line>();
        foreach (string raw in File.ReadAllLines(Path.Combine(folder, "SDK", "ThaiCorpus", kind + ".txt"), Encoding.UTF8))
        {
            if (raw.Length == 0 || raw[0] == '#')
                continue;
            var text = new StringBuilder(raw.Length);
            var breaks = new HashSet<int>();
            var seams = new HashSet<int>();
            foreach (char c in raw)
            {
                if (c == '|')
                    breaks.Add(text.Length);
                else if (c == '~')
                    seams.Add(text.Length);
                else
                    text.Append(c);
            }
            lines.Add(new Line(text.ToString(), breaks, seams));
        }
        return new ThaiCorpus(lines);
    }

    /// <summary>
    /// How many of the break positions are right: breaks the splitter and the reader agree on, over the breaks
    /// either makes (seams count for neither). Only breaks between two characters that are not spaces count:
    /// the text's own spaces decide the others.
    /// </summary>
    public (int Right, int Total) Agreement(Func<string, IEnumerable<int>> breaksOf)
    {
        int right = 0, total = 0;
        foreach (var line in Lines)
        {
            var found = new HashSet<int>(breaksOf(line.Text));
            right += line.Breaks.Count(found.Contains);
            total += line.Breaks.Count + found.Count(p => !line.Breaks.Contains(p) && !line.Seams.Contains(p));
        }
        return (right, total);
    }

    /// <summary>Where <paramref name="split"/>'s pieces of a text begin, between two characters that are not spaces.</summary>
    public static IEnumerable<int> BreaksOf(ThaiSplit split, string text)
    {
        int at = 0;
        foreach (string piece in split.SegmentByDictionary(text))
        {
            at = text.IndexOf(piece, at, StringComparison.Ordinal);
            if (at > 0 && text[at - 1] != ' ')
                yield return at;
            at += piece.Length;
        }
    }

    /// <summary>A text of the corpus.</summary>
    public sealed record Line(string Text, HashSet<int> Breaks, HashSet<int> Seams);
}
