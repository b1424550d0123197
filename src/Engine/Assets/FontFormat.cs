namespace Gorsel.Engine.Assets;

/// <summary>Outline format of a font file.</summary>
public enum FontFormat : byte
{
    /// <summary>TrueType outlines (.ttf).</summary>
    TrueType = 1,
    /// <summary>OpenType with CFF outlines (.otf).</summary>
    OpenType = 2,
}
