using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>How a text is laid out: size, style, colour, placement in its rectangle, wrapping and fitting.</summary>
public struct TextGenerationSettings
{
    public int FontSize;
    public FontStyle Style;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public float LineSpacing;
    public bool RichText;

    /// <summary>Size of the rectangle the text fills.</summary>
    public Vector2 GenerationExtents;

    /// <summary>Pivot of that rectangle (0-1); positions are relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>Canvas scale: glyphs are rasterised at size × scale so they stay sharp on screen.</summary>
    public float ScaleFactor;

    public static TextGenerationSettings Default => new()
    {
        FontSize = 14,
        Color = Color.White,
        Alignment = TextAnchor.UpperLeft,
        LineSpacing = 1f,
        RichText = true,
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1f,
    };
}
