/*
 * Checks the glyph atlas and the font file readers below it, mostly with real system fonts. An
 * atlas takes a chain of faces, asks them in order for a glyph, packs the pixels into one RGBA
 * image and hands out UVs into it. The tests cover caching, fallback, growth, texture upload and
 * glyphs that cannot be drawn, and they read font collections directly. Warnings are caught
 * through the engine's static log event.
 */
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Fonts.FreeType;

namespace Gorsel.Engine.Tests.UI.Fonts;

public sealed class DynamicFontAtlasTests : IDisposable
{
    private const string Latin = SystemFontFiles.Latin;
    private const string Thai = SystemFontFiles.Thai;
    private const string Cjk = SystemFontFiles.Cjk;

    /// <summary>
    /// These faces belong to the test, not to the atlases built on them; Dispose releases them
    /// after each test.
    /// </summary>
    private readonly FreeTypeGlyphRasterizer _latin = new("NotoSans", File.ReadAllBytes(Latin));
    private readonly FreeTypeGlyphRasterizer _thai = new("NotoSansThai", File.ReadAllBytes(Thai));

    public void Dispose()
    {
        _latin.Dispose();
        _thai.Dispose();
    }

    [Fact]
    public void GlyphsAreRasterisedOncePerSizeAndPacked()
    {
        var atlas = new DynamicFontAtlas([_latin]);
        atlas.RequestCharacters("Hello", 24, FontStyle.Normal);
        // Five letters but four glyphs, because the l is stored once.
        Assert.Equal(4, atlas.GlyphCount);

        atlas.RequestCharacters("Hello", 24, FontStyle.Normal);
        Assert.Equal(4, atlas.GlyphCount);
        atlas.RequestCharacters("H", 32, FontStyle.Normal);
        // The size is part of the key: H at 32 is a new entry beside H at 24.
        Assert.Equal(5, atlas.GlyphCount);

        Assert.True(atlas.TryGetGlyph('H', 24, FontStyle.Normal, out var h));
        Assert.True(h.MaxY > 12 && h.MaxY < 24, $"cap height {h.MaxY}");
        Assert.True(h.Advance > 10);
        // The glyph's pixels are in the atlas where its UVs say.
        int x = (int)(h.UvMin.X * atlas.Width) + 1, y = (int)(h.UvMin.Y * atlas.Height) + 1;
        // Four bytes per pixel with coverage in the last one, hence * 4 + 3. A second row is tried
        // in case the first one misses the stroke.
        Assert.True(atlas.Pixels[(y * atlas.Width + x) * 4 + 3] > 0 || atlas.Pixels[((y + 2) * atlas.Width + x) * 4 + 3] > 0);
    }

    [Fact]
    public void ThaiComesFromTheFallbackFaceAndMissingScriptsAreReported()
    {
        // The order is the fallback order: Latin is asked first, Thai only for what it lacks.
        var atlas = new DynamicFontAtlas([_latin, _thai]);
        Assert.True(atlas.TryGetGlyph(0x0E2A, 24, FontStyle.Normal, out var thai));
        Assert.False(thai.IsEmpty);
        // Neither face has CJK ideographs: the atlas says so, once, instead of drawing a box.
        var warnings = new List<string>();
        Action<string, string, Gorsel.Engine.Core.LogType> onLog = (m, _, t) => { if (t == Gorsel.Engine.Core.LogType.Warning) warnings.Add(m); };
        // The event is static, so the handler must come off again in the finally block or it would
        // go on collecting messages from other tests.
        Gorsel.Engine.Core.EngineLog.MessageReceived += onLog;
        try
        {
            Assert.False(atlas.TryGetGlyph(0x4F60, 24, FontStyle.Normal, out _));
            // Another size of the same character must not warn again, so the list below has a
            // single entry.
            Assert.False(atlas.TryGetGlyph(0x4F60, 30, FontStyle.Normal, out _));
        }
        finally
        {
            Gorsel.Engine.Core.EngineLog.MessageReceived -= onLog;
        }
        Assert.Equal(["FONT: [NotoSans] no face has U+4F60; it is not drawn."], warnings);
    }

    [Fact]
    public void CjkComesFromTheCollectionFaceAtTheEndOfTheChain()
    {
        using var cjk = new FreeTypeGlyphRasterizer("wqy", File.ReadAllBytes(Cjk));
        var atlas = new DynamicFontAtlas([_latin, _thai, cjk]);

        Assert.True(atlas.TryGetGlyph(0x4F60, 24, FontStyle.Normal, out var ni));
        Assert.True(ni.MaxX - ni.MinX > 12 && ni.MaxY - ni.MinY > 12, $"{ni.MinX},{ni.MinY}..{ni.MaxX},{ni.MaxY}");
        // An ideograph fills about a full em, so at size 24 its advance is near 24.
        Assert.InRange(ni.Advance, 20, 28);
        // Latin still comes from the first face, whose 'A' is narrower than the CJK face's.
        Assert.True(atlas.TryGetGlyph('A', 24, FontStyle.Normal, out var a));
        Assert.True(_latin.HasGlyph('A') && !_latin.HasGlyph(0x4F60));
        // Equal advances show that A came from the first face, although the CJK face has one as
        // well.
        Assert.Equal(_latin.Rasterize('A', 24).Advance, a.Advance);
        // Ink sits inside the glyph's rectangle of the atlas.
        int x0 = (int)(ni.UvMin.X * atlas.Width), y0 = (int)(ni.UvMin.Y * atlas.Height);
        int x1 = (int)(ni.UvMax.X * atlas.Width), y1 = (int)(ni.UvMax.Y * atlas.Height);
        // Counts pixels more than half covered. The glyph is over 12 by 12, so more than 30 of at
        // least 144 is a low bar that an empty or misplaced rectangle would still miss.
        int ink = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                ink += atlas.Pixels[(y * atlas.Width + x) * 4 + 3] > 128 ? 1 : 0;
        Assert.True(ink > 30, $"ink {ink}");
    }

    /// <summary>
    /// One case for each of the two faces that the test expects in the file.
    /// </summary>
    public static TheoryData<int> CollectionFaces => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(CollectionFaces))]
    public void AFaceOfACollectionReadsAsAFontOfItsOwn(int index)
    {
        var file = File.ReadAllBytes(Cjk);
        Assert.True(FontCollection.IsCollection(file));
        Assert.Equal(2, FontCollection.GetFaceCount(file));

        var info = new FontFileInfo(FontCollection.ExtractFace(file, index));
        // Index 0 is the missing-glyph slot in a TrueType font, so any other number means the
        // character is mapped.
        Assert.NotEqual(0, info.GlyphIndex(0x4F60));
        Assert.NotEqual(0, info.GlyphIndex('A'));
        // The descender is measured downwards from the baseline and is therefore negative.
        Assert.True(info.Ascender > 0 && info.Descender < 0);
    }

    [Fact]
    public void CollectionsAndSingleFacesAreToldApartAndBadIndicesNamed()
    {
        var single = File.ReadAllBytes(Latin);
        Assert.False(FontCollection.IsCollection(single));
        // A file with a single face comes back as the same array, without a copy.
        Assert.Same(single, FontCollection.ExtractFace(single));

        // With two faces the valid indices are 0 and 1, so 2 is the first bad one.
        var e = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(File.ReadAllBytes(Cjk), 2));
        Assert.Contains("has 2 faces; face 2", e.Message);
        // A header that promises a face whose directory lies past the end.
        var truncated = File.ReadAllBytes(Cjk)[..20];
        // A collection header takes 12 bytes plus 4 per face: 12 + 2 * 4 = 20. The cut keeps both
        // offsets, but nothing they point to.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(truncated));
    }

    [Fact]
    public void GrowingMovesUvsAndRaisesRebuilt()
    {
        // Starts so small that 26 capitals at size 40 cannot fit and the atlas has to grow on the
        // way.
        var atlas = new DynamicFontAtlas([_latin], initialSize: 64);
        int rebuilt = 0;
        atlas.Rebuilt += _ => rebuilt++;
        atlas.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 40, FontStyle.Normal);

        Assert.True(atlas.Height > 64);
        Assert.True(rebuilt > 0);
        // Version goes up once per rebuild, so a holder of old UVs can tell from it that they have
        // moved.
        Assert.Equal(rebuilt, atlas.Version);
        // Growing must not drop glyphs already packed.
        Assert.Equal(26, atlas.GlyphCount);
    }

    [Fact]
    public void TextureUploadsOnlyWhenPixelsChanged()
    {
        var renderer = new HeadlessRenderer(4, 4);
        var atlas = new DynamicFontAtlas([_latin]);
        atlas.RequestCharacters("a", 20, FontStyle.Normal);
        var first = atlas.GetTexture(renderer);
        Assert.False(atlas.IsTextureDirty);
        Assert.Equal(first, atlas.GetTexture(renderer));

        atlas.RequestCharacters("b", 20, FontStyle.Normal);
        Assert.True(atlas.IsTextureDirty);
        // The new pixels go up under the same texture value, so a holder of the first one need not
        // replace it.
        Assert.Equal(first, atlas.GetTexture(renderer));
        Assert.False(atlas.IsTextureDirty);
    }

    [Fact]
    public void FontFileInfoRejectsSomethingThatIsNotAFont()
    {
        // 64 zero bytes declare no tables, so the required ones are reported as missing.
        var e = Assert.Throws<InvalidDataException>(() => new FontFileInfo(new byte[64]));
        Assert.Contains("head, hhea and cmap", e.Message);
    }

    /// <summary>
    /// Claims to have all characters and makes them five times as wide as the pixel size, so a test
    /// picks the glyph's width through the size. The coverage array matches width times height.
    /// </summary>
    private sealed class HugeGlyphFace : IGlyphRasterizer
    {
        public string Name => "Huge";

        public bool HasGlyph(int codepoint) => true;

        public RasterizedGlyph Rasterize(int codepoint, int pixelSize) =>
            new(pixelSize * 5, pixelSize, 0, pixelSize, pixelSize * 5, new byte[pixelSize * 5 * pixelSize]);

        public FontMetrics GetMetrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize);
    }

    [Fact]
    public void AGlyphLargerThanTheLargestAtlasIsNotDrawnInsteadOfEmptyingTheAtlasForever()
    {
        // 5 × 1000 pixels wide: no atlas holds it; emptying and trying again used to recurse until the stack ran out.
        var atlas = new DynamicFontAtlas([new HugeGlyphFace()]);
        var warnings = new List<string>();
        Action<string, string, Gorsel.Engine.Core.LogType> onLog = (m, _, t) => { if (t == Gorsel.Engine.Core.LogType.Warning) warnings.Add(m); };
        Gorsel.Engine.Core.EngineLog.MessageReceived += onLog;
        try
        {
            Assert.False(atlas.TryGetGlyph('W', 1000, FontStyle.Normal, out _));
            // At size 100 the glyph is 500 by 100 and fits, which shows that the refusal before it
            // left the atlas usable.
            Assert.True(atlas.TryGetGlyph('W', 100, FontStyle.Normal, out var fits));
            Assert.False(fits.IsEmpty);
        }
        finally
        {
            Gorsel.Engine.Core.EngineLog.MessageReceived -= onLog;
        }
        Assert.Contains(warnings, w => w.Contains("larger than the atlas"));
    }
}
