using System.Numerics;
using Gorsel.Engine.UI.Fonts;

namespace Gorsel.Engine.Tests.UI.Fonts;

/// <summary>
/// Every glyph is half the size wide (a full size for CJK), 0.7 of the size tall on the baseline; ascent 0.8,
/// descent 0.2 and line height 1 of the size. '~' is missing, spaces are empty.
/// </summary>
public sealed class FixedGlyphSource : IGlyphSource
{
    public List<(int Codepoint, int Size, FontStyle Style)> Requests { get; } = new();

    public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        Requests.Add((codepoint, size, style));
        if (codepoint == '~')
        {
            glyph = default;
            return false;
        }
        float advance = codepoint >= 0x3000 ? size : size * 0.5f;
        glyph = codepoint == ' '
            ? new GlyphInfo(advance, 0, 0, 0, 0, Vector2.Zero, Vector2.Zero)
            : new GlyphInfo(advance, 0, 0, advance, size * 0.7f, Vector2.Zero, Vector2.One);
        return true;
    }

    public FontMetrics GetMetrics(int size) => new(size * 0.8f, size * 0.2f, size);
}
