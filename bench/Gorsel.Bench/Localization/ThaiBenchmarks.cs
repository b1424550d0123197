using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.SDK;
using System.Numerics;
using Gorsel.Bench.Localization.Native;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.Localization;

/// <summary>
/// Thai word breaking against libthai's breaker (the baseline) on the same 200,000-character text of dictionary
/// words with a space every few words, cut into 300-character pieces: the splitter's segmentation, its line
/// breaking measured with the default font atlas (glyphs cached), and building the index of the 25,110-word
/// dictionary (goal under 50 ms). Goal: at least twice libthai's speed. Also laying out a 200-character Thai text
/// again, shaped (goal: no allocation, at most twice the time) and with one glyph per character. The set-up prints
/// how far the splitter's word breaks agree with libthai's on the sample's Thai texts.
/// </summary>
[MemoryDiagnoser]
public unsafe class ThaiBenchmarks
{
    private const int TextLength = 200_000;
    private const int PieceLength = 300;

    private string[] _words = [];
    private string[] _pieces = [];
    private int[][] _wide = [];
    private int[] _positions = new int[PieceLength + 1];
    private nint _brk;
    private ThaiSplit? _split;
    private DynamicFontAtlas? _atlas;
    private IGlyphSource? _unshaped;
    private readonly TextGenerator _generator = new();
    private string _layoutText = "";
    private TextGenerationSettings _settings;

    [GlobalSetup]
    public void SetUp()
    {
        _words = ThaiSplit.SplitLines(Encoding.UTF8.GetString(new ThaiDictionarySource().Make()));
        var random = new Random(24);
        var text = new StringBuilder(TextLength + 64);
        while (text.Length < TextLength)
        {
            text.Append(_words[random.Next(_words.Length)]);
            if (random.Next(6) == 0)
                text.Append(' ');
        }
        text.Length = TextLength;
        string all = text.ToString();
        _pieces = new string[TextLength / PieceLength + 1];
        _wide = new int[_pieces.Length][];
        for (int i = 0; i < _pieces.Length; i++)
        {
            int start = i * PieceLength;
            _pieces[i] = all.Substring(start, Math.Min(PieceLength, all.Length - start));
            _wide[i] = new int[_pieces[i].Length + 1];
            for (int k = 0; k < _pieces[i].Length; k++)
                _wide[i][k] = _pieces[i][k];
        }
        _brk = LibThaiNative.BrkNew(null);
        if (_brk == 0)
            throw new InvalidOperationException("libthai has no dictionary (install libthai-data).");
        _split = new ThaiSplit(_words);
        _atlas = FontAtlases.Default;
        _unshaped = new Unshaped(_atlas);
        ModifySingleSentance();
        _layoutText = all[..200];
        _settings = TextGenerationSettings.Default;
        _settings.FontSize = 24;
        _settings.GenerationExtents = new Vector2(600, 400);
        LayoutShaped();
        LayoutUnshaped();
        Console.WriteLine(Agreement());
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (_brk != 0)
            LibThaiNative.BrkDelete(_brk);
        _brk = 0;
    }

    [Benchmark(Baseline = true)]
    public int LibThaiBreaks()
    {
        int n = 0;
        fixed (int* pos = _positions)
        {
            for (int i = 0; i < _wide.Length; i++)
            {
                fixed (int* s = _wide[i])
                    n += LibThaiNative.BrkWcFindBreaks(_brk, s, pos, (nuint)_positions.Length);
            }
        }
        return n;
    }

    [Benchmark]
    public int SegmentByDictionary()
    {
        int n = 0;
        for (int i = 0; i < _pieces.Length; i++)
            n += _split!.SegmentByDictionary(_pieces[i]).Count;
        return n;
    }

    [Benchmark]
    public int ModifySingleSentance()
    {
        int n = 0;
        for (int i = 0; i < _pieces.Length; i++)
            n += _split!.ModifySingleSentance(_pieces[i], 300 * ThaiSplit.WidthShare, 20, FontStyle.Normal, _atlas!).Length;
        return n;
    }

    [Benchmark]
    public ThaiSplit BuildDictionaryIndex() => new(_words);

    [Benchmark]
    public int LayoutShaped()
    {
        _generator.Populate(_layoutText, _settings, _atlas!);
        return _generator.QuadCount;
    }

    [Benchmark]
    public int LayoutUnshaped()
    {
        _generator.Populate(_layoutText, _settings, _unshaped!);
        return _generator.QuadCount;
    }

    // Breaks between two characters that are not spaces (those are the ones a dictionary decides), by both breakers.
    private string Agreement()
    {
        string table = Path.Combine(FindRepository(), "content", "raw", "config", "localization", "th");
        var texts = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!.Values;
        int both = 0, oursOnly = 0, theirsOnly = 0;
        foreach (string text in texts)
        {
            var ours = new HashSet<int>();
            int at = 0;
            foreach (string token in _split!.SegmentByDictionary(text))
            {
                at = text.IndexOf(token, at, StringComparison.Ordinal);
                if (at > 0 && text[at - 1] != ' ')
                    ours.Add(at);
                at += token.Length;
            }
            var wide = new int[text.Length + 1];
            for (int k = 0; k < text.Length; k++)
                wide[k] = text[k];
            var positions = new int[text.Length + 1];
            var theirs = new HashSet<int>();
            fixed (int* s = wide)
            fixed (int* pos = positions)
            {
                int n = LibThaiNative.BrkWcFindBreaks(_brk, s, pos, (nuint)positions.Length);
                for (int k = 0; k < n; k++)
                {
                    int p = positions[k];
                    if (p > 0 && p < text.Length && text[p - 1] != ' ' && text[p] != ' ')
                        theirs.Add(p);
                }
            }
            both += ours.Count(theirs.Contains);
            oursOnly += ours.Count(p => !theirs.Contains(p));
            theirsOnly += theirs.Count(p => !ours.Contains(p));
        }
        return $"Thai word breaks on the sample: {both} agree with libthai, {oursOnly} only the splitter's, {theirsOnly} only libthai's.";
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gorsel.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository (Gorsel.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The atlas as a plain glyph source: one glyph per character, no shaping.</summary>
    private sealed class Unshaped(IGlyphSource inner) : IGlyphSource
    {
        public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph) => inner.TryGetGlyph(codepoint, size, style, out glyph);

        public FontMetrics GetMetrics(int size) => inner.GetMetrics(size);
    }
}
