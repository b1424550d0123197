namespace Gorsel.Engine.Assets;

/// <summary>Depth or stencil comparison.</summary>
public enum CompareFunction : byte
{
    /// <summary>Never passes.</summary>
    Never,
    /// <summary>Passes when less.</summary>
    Less,
    /// <summary>Passes when equal.</summary>
    Equal,
    /// <summary>Passes when less or equal.</summary>
    LessEqual,
    /// <summary>Passes when greater.</summary>
    Greater,
    /// <summary>Passes when not equal.</summary>
    NotEqual,
    /// <summary>Passes when greater or equal.</summary>
    GreaterEqual,
    /// <summary>Always passes.</summary>
    Always,
}
