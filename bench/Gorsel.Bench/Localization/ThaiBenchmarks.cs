using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.SDK;
using System.Numerics;
using Gorsel.Bench.Localization.Native;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.Localization;

/// <summary>
/// Thai word breaking against libthai's breaker (the baseline) on 1 MiB of UTF-8 Thai: the project's Thai corpus
/// (prose, dialogue, UI strings) line by line, over and over, each line broken on its own: the splitter's
/// segmentation (as strings, and as the line breaker's tokens), its earlier greedy segmentation, its line breaking measured with the default font atlas (glyphs
/// cached), and building the index of the 25,110-word dictionary (goal under 50 ms). Goal: at least twice
/// libthai's speed. Also laying out a 200-character Thai text again, shaped (goal: no allocation, at most twice
/// the time) and with one glyph per character. The set-up prints, for each kind of text of the corpus, how many
/// break positions each breaker puts where a Thai reader does (goal for the splitter: at least 97 %).
/// </summary>
[MemoryDiagnoser]
public unsafe class ThaiBenchmarks
{
    private const int TextBytes = 1 << 20;

    private string[] _words = [];
    private string[] _pieces = [];
    private int[][] _wide = [];
    private int[] _positions = [];
    private readonly List<int> _starts = new();
    private nint _brk;
    private ThaiSplit? _split;
    private GreedyThaiSegmenter? _greedy;
    private ThaiSegmenter? _segmenter;
    private readonly List<ThaiToken> _tokens = new();
    private DynamicFontAtlas? _atlas;
    private IGlyphSource? _unshaped;
    private readonly TextGenerator _generator = new();
    private string _layoutText = "";
    private TextGenerationSettings _settings;

    [GlobalSetup]
    public void SetUp()
    {
        _words = ThaiSplit.SplitLines(Encoding.UTF8.GetString(new ThaiDictionarySource().Make()));
        string corpusFolder = Path.Combine(FindRepository(), "tests", "Framework.Tests");
        var corpora = ThaiCorpus.Kinds.ToDictionary(k => k, k => ThaiCorpus.Load(corpusFolder, k));
        var lines = corpora.Values.SelectMany(c => c.Lines.Select(l => l.Text)).ToArray();
        var pieces = new List<string>();
        for (int bytes = 0, i = 0; bytes < TextBytes; i++)
        {
            pieces.Add(lines[i % lines.Length]);
            bytes += Encoding.UTF8.GetByteCount(lines[i % lines.Length]);
        }
        _pieces = pieces.ToArray();
        _wide = _pieces.Select(Wide).ToArray();
        _positions = new int[_pieces.Max(p => p.Length) + 1];
        _brk = LibThaiNative.BrkNew(null);
        if (_brk == 0)
            throw new InvalidOperationException("libthai has no dictionary (install libthai-data).");
        _split = new ThaiSplit(_words);
        _greedy = new GreedyThaiSegmenter(_words);
        _segmenter = new ThaiSegmenter(new ThaiWordTrie(_words));
        _atlas = FontAtlases.Default;
        _unshaped = new Unshaped(_atlas);
        ModifySingleSentance();
        _layoutText = string.Concat(lines)[..200];
        _settings = TextGenerationSettings.Default;
        _settings.FontSize = 24;
        _settings.GenerationExtents = new Vector2(600, 400);
        LayoutShaped();
        LayoutUnshaped();
        Console.WriteLine($"Thai text: {_pieces.Length} lines, {_pieces.Sum(p => p.Length)} characters, {_pieces.Sum(p => Encoding.UTF8.GetByteCount(p))} UTF-8 bytes.");
        foreach (var (kind, corpus) in corpora)
        {
            Console.WriteLine($"Thai breaks right on the {kind} corpus: splitter {Percent(corpus.Agreement(t => ThaiCorpus.BreaksOf(_split, t)))}, " +
                $"earlier greedy splitter {Percent(corpus.Agreement(GreedyBreaks))}, libthai {Percent(corpus.Agreement(LibThaiBreaks))}");
        }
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

    // The same cut without making a string of each piece, as the line breaker uses it.
    [Benchmark]
    public int SegmentTokens()
    {
        int n = 0;
        for (int i = 0; i < _pieces.Length; i++)
        {
            _segmenter!.Segment(_pieces[i], _tokens);
            n += _tokens.Count;
        }
        return n;
    }

    [Benchmark]
    public int GreedySegment()
    {
        int n = 0;
        for (int i = 0; i < _pieces.Length; i++)
            n += _greedy!.Segment(_pieces[i], _starts);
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

    private static string Percent((int Right, int Total) a) => $"{100.0 * a.Right / a.Total:F1} % ({a.Right}/{a.Total})";

    private static int[] Wide(string text)
    {
        var wide = new int[text.Length + 1];
        for (int k = 0; k < text.Length; k++)
            wide[k] = text[k];
        return wide;
    }

    private IEnumerable<int> GreedyBreaks(string text)
    {
        var starts = new List<int>();
        _greedy!.Segment(text, starts);
        return starts.Where(p => p > 0 && text[p - 1] != ' ').ToList();
    }

    // libthai's breaks between two characters that are not spaces (those are the ones a dictionary decides).
    private IEnumerable<int> LibThaiBreaks(string text)
    {
        var wide = Wide(text);
        var positions = new int[text.Length + 1];
        var found = new List<int>();
        fixed (int* s = wide)
        fixed (int* pos = positions)
        {
            int n = LibThaiNative.BrkWcFindBreaks(_brk, s, pos, (nuint)positions.Length);
            for (int k = 0; k < n; k++)
            {
                int p = positions[k];
                if (p > 0 && p < text.Length && text[p - 1] != ' ' && text[p] != ' ')
                    found.Add(p);
            }
        }
        return found;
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
