namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The two lookup textures of the morphological anti-aliasing passes, for our shader's short form of it. The
/// blend-weight pass reads both at the edge flags (left edge in red, top edge in green, each 0 or 1), so each
/// texture is 2 × 2 with one texel per flag pair: the area texture gives the weights of the left, upper, right
/// and lower neighbours (rgba), and the search texture a factor in red. An edge shares half the texel with the
/// neighbour across it; a corner a quarter with each.
/// </summary>
public static class SmaaLookupTextures
{
    public const int Size = 2;

    /// <summary>The area texture as RGBA rows, top row first (the top row holds a top edge).</summary>
    public static byte[] CreateArea() =>
    [
        0, 128, 0, 0, /* top edge only */ 64, 64, 0, 0, /* left and top */
        0, 0, 0, 0, /* no edge */ 128, 0, 0, 0, /* left edge only */
    ];

    /// <summary>The search texture: a factor of 1 wherever an edge was found, 0 where none was.</summary>
    public static byte[] CreateSearch() =>
    [
        255, 0, 0, 255, 255, 0, 0, 255,
        0, 0, 0, 255, 255, 0, 0, 255,
    ];

    public static void Write(string areaPath, string searchPath)
    {
        TgaWriter.Save(areaPath, CreateArea(), Size, Size);
        TgaWriter.Save(searchPath, CreateSearch(), Size, Size);
    }
}
