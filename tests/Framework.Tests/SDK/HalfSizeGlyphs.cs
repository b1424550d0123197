using System.Numerics;
using Gorsel.Engine.UI.Fonts;

namespace Gorsel.Framework.Tests.SDK;

/// <summary>Every character is half the size wide; '~' has no glyph. Records the sizes asked for.</summary>
internal sealed class HalfSizeGlyphs : IGlyphSource
{
    public HashSet<int> Sizes { get; } = new();

    public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        Sizes.Add(size);
        if (codepoint == '~')
        {
            glyph = default;
            return false;
        }
        glyph = new GlyphInfo(size * 0.5f, 0, 0, size * 0.5f, size * 0.7f, Vector2.Zero, Vector2.One);
        return true;
    }

    public FontMetrics GetMetrics(int size) => new(size * 0.8f, size * 0.2f, size);
}
