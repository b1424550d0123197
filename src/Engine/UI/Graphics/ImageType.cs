namespace Gorsel.Engine.UI.Graphics;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}
