namespace Gorsel.Engine.UI.Fonts;

/// <summary>Face style of a text run.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
