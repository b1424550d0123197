namespace Gorsel.Engine.Timeline;

/// <summary>What a clip field holds.</summary>
public enum TimelineFieldKind
{
    /// <summary>A number.</summary>
    Number,
    /// <summary>true or false.</summary>
    Bool,
    /// <summary>A string.</summary>
    String,
    /// <summary>An exposed key, resolved through the playing player's binding table.</summary>
    Key,
}
