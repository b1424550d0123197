using System.Numerics;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Fonts.FreeType;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.UI.Fonts;

/// <summary>Thai shaped with Noto Sans Thai through the text generator, checked on the atlas pixels each quad draws.</summary>
public sealed class ThaiShapingTests : IDisposable
{
    private const string Latin = SystemFontFiles.Latin;
    private const string Thai = SystemFontFiles.Thai;
    private const string Cjk = SystemFontFiles.Cjk;

    private readonly FreeTypeGlyphRasterizer _latin = new("NotoSans", File.ReadAllBytes(Latin));
    private readonly FreeTypeGlyphRasterizer _thai = new("NotoSansThai", File.ReadAllBytes(Thai));
    private readonly FreeTypeGlyphRasterizer _cjk = new("WenQuanYi", File.ReadAllBytes(Cjk));
    private readonly DynamicFontAtlas _atlas;
    private readonly TextGenerator _gen = new();

    public ThaiShapingTests() => _atlas = new DynamicFontAtlas([_latin, _thai, _cjk]);

    public void Dispose()
    {
        _latin.Dispose();
        _thai.Dispose();
        _cjk.Dispose();
    }

    private static TextGenerationSettings Settings(float width = 1000, int size = 32)
    {
        var s = TextGenerationSettings.Default;
        s.FontSize = size;
        s.GenerationExtents = new Vector2(width, 200);
        s.Pivot = new Vector2(0, 1);
        return s;
    }

    /// <summary>The same atlas seen as a plain glyph source: one glyph per character, as before shaping.</summary>
    private sealed class Unshaped(IGlyphSource inner) : IGlyphSource
    {
        public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph) => inner.TryGetGlyph(codepoint, size, style, out glyph);

        public FontMetrics GetMetrics(int size) => inner.GetMetrics(size);
    }

    // The screen pixels (x, y up) each quad inks, read from the atlas where its UVs point.
    private List<HashSet<(int, int)>> InkPerQuad(IGlyphSource source, string text)
    {
        _gen.Populate(text, Settings(), source);
        // Glyphs added while laying out may have grown the atlas: lay out again on its final size.
        _gen.Populate(text, Settings(), source);
        var quads = new List<HashSet<(int, int)>>();
        var v = _gen.Vertices;
        for (int q = 0; q < _gen.QuadCount; q++)
        {
            var ul = v[q * 4];
            var lr = v[q * 4 + 2];
            int tx = (int)MathF.Round(ul.Uv0.X * _atlas.Width), ty = (int)MathF.Round(lr.Uv0.Y * _atlas.Height);
            int w = (int)MathF.Round((lr.Uv0.X - ul.Uv0.X) * _atlas.Width), h = (int)MathF.Round((ul.Uv0.Y - lr.Uv0.Y) * _atlas.Height);
            int sx = (int)MathF.Round(ul.Position.X), sy = (int)MathF.Round(lr.Position.Y);
            var ink = new HashSet<(int, int)>();
            for (int r = 0; r < h; r++)
            {
                for (int c = 0; c < w; c++)
                {
                    if (_atlas.Pixels[((ty + r) * _atlas.Width + tx + c) * 4 + 3] >= 64)
                        ink.Add((sx + c, sy + r));
                }
            }
            quads.Add(ink);
        }
        return quads;
    }

    private static int Shared(List<HashSet<(int, int)>> quads)
    {
        int shared = 0;
        for (int a = 0; a < quads.Count; a++)
        {
            for (int b = a + 1; b < quads.Count; b++)
                shared += quads[a].Count(quads[b].Contains);
        }
        return shared;
    }

    [Theory]
    [InlineData("นี้")]
    [InlineData("ปั้น")]
    public void NoTwoGlyphsOfAShapedClusterShareInk(string text)
    {
        // Unshaped, the tone mark sits on the vowel, and the marks of ป on its stem.
        Assert.True(Shared(InkPerQuad(new Unshaped(_atlas), text)) > 0);
        var shaped = InkPerQuad(_atlas, text);
        Assert.All(shaped, q => Assert.NotEmpty(q));
        Assert.Equal(0, Shared(shaped));
    }

    [Fact]
    public void SaraAmDrawsNikhahitAndSaraAaAndEveryQuadNamesItsCharacter()
    {
        var quads = InkPerQuad(_atlas, "น้ำ");
        // น, the tone mark, nikhahit and sara aa: four glyphs for three characters, one cluster.
        Assert.Equal(4, quads.Count);
        Assert.All(quads, q => Assert.NotEmpty(q));
        Assert.Equal([0, 0, 0, 0], _gen.QuadSources.ToArray());
        Assert.Equal(3, _gen.VisibleCharacterCount);

        _gen.Populate("a<b>ก</b>น้ำ", Settings(), _atlas);
        Assert.Equal([0, 4, 9, 9, 9, 9], _gen.QuadSources.ToArray());
    }

    [Theory]
    [InlineData("Hello, world")]
    [InlineData("你好，世界")]
    [InlineData("<b>Bold</b> and 中文 mixed")]
    public void LatinAndCjkLayOutAsBefore(string text)
    {
        _gen.Populate(text, Settings(), new Unshaped(_atlas));
        var before = _gen.Vertices.ToArray();
        _gen.Populate(text, Settings(), _atlas);
        Assert.Equal(before, _gen.Vertices.ToArray());
    }

    [Fact]
    public void ALineBreaksBetweenClustersNeverInsideOne()
    {
        // Without a space to break at, a line is cut where it is full, but never between a consonant and its marks.
        string text = string.Concat(Enumerable.Repeat("นี้ปั้น", 6));
        _gen.Populate(text, Settings(width: 90), _atlas);
        Assert.True(_gen.LineCount > 2);
        for (int i = 1; i < _gen.LineCount; i++)
        {
            char first = text[_gen.GetLine(i).StartCharIndex];
            Assert.True(first is 'น' or 'ป', $"line {i} starts with U+{(int)first:X4}");
        }
    }

    [Fact]
    public void LayingOutAgainAllocatesNothing()
    {
        string text = string.Concat(Enumerable.Repeat("ร้านค้าของเรา ", 14));
        // Steady state: until the JIT has optimised the path, unoptimised code may box (Enum.HasFlag and the like),
        // so passes go on until one allocates nothing; a layout that allocates by itself never gets there.
        long allocated = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (allocated != 0 && clock.ElapsedMilliseconds < 5000)
        {
            long before = AllocationCount.Start();
            for (int i = 0; i < 20; i++)
                _gen.Populate(text, Settings(width: 300), _atlas);
            allocated = AllocationCount.Since(before);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ALayoutKeptForReuseFollowsTheAtlasAndTheInputs()
    {
        const string text = "ร้านค้าของเรา";
        _gen.Populate(text, Settings(), _atlas);
        _gen.Populate(text, Settings(), _atlas);
        int version = _atlas.Version;
        // Growing the atlas moves every UV: the next layout must not reuse the old ones.
        for (int size = 40; _atlas.Version == version; size += 4)
            _atlas.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", size, FontStyle.Normal);
        _gen.Populate(text, Settings(), _atlas);
        var fresh = new TextGenerator();
        fresh.Populate(text, Settings(), _atlas);
        Assert.Equal(fresh.Vertices.ToArray(), _gen.Vertices.ToArray());

        // Another colour or text is laid out anew.
        var red = Settings();
        red.Color = Gorsel.Engine.Mathematics.Color.Red;
        _gen.Populate(text, red, _atlas);
        Assert.All(_gen.Vertices.ToArray(), v => Assert.Equal(new Gorsel.Engine.Rendering.Color32(255, 0, 0, 255), v.Color));
        _gen.Populate("น้ำ", red, _atlas);
        Assert.Equal(4, _gen.QuadCount);
    }
}
