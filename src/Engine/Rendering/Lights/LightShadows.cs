namespace Gorsel.Engine.Rendering;

/// <summary>The kind of shadows a light casts.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None = 0,

    /// <summary>Hard-edged shadows.</summary>
    Hard = 1,

    /// <summary>Filtered shadows.</summary>
    Soft = 2,
}
