namespace Gorsel.Engine.UI.Fonts;

/// <summary>Whether lines below the rectangle are dropped or drawn anyway.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
