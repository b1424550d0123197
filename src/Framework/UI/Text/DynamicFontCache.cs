using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;

namespace Framework.UI;

/// <summary>
/// Renders <see cref="TextsForCache"/> at <see cref="FontSize"/> into <see cref="BaseFont"/>'s glyph
/// texture once, before the first frame, so texts drawn later do not stall adding glyphs; the font is
/// then forgotten.
/// </summary>
public sealed class DynamicFontCache : Component
{
    /// <summary>The characters to prepare.</summary>
    public string? TextsForCache;
    /// <summary>The dynamic font to prepare; forgotten after use.</summary>
    public Font? BaseFont;
    /// <summary>The size at which the characters are rendered.</summary>
    public int FontSize;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(TextsForCache) && BaseFont is not null && !BaseFont.IsDestroyed)
            FontAtlases.For(BaseFont).RequestCharacters(TextsForCache, FontSize, FontStyle.Normal);
        BaseFont = null;
    }
}
