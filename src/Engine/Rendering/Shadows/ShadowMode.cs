namespace Gorsel.Engine.Rendering;

/// <summary>Which shadows the engine draws (the script numbers 0, 1 and 2).</summary>
public enum ShadowMode
{
    /// <summary>No shadows.</summary>
    Disable = 0,

    /// <summary>Hard shadows only.</summary>
    HardOnly = 1,

    /// <summary>Hard and soft shadows.</summary>
    All = 2,
}
