namespace Gorsel.Engine.Assets;

/// <summary>Kind of a shader property.</summary>
public enum ShaderPropertyType : byte
{
    /// <summary>One float.</summary>
    Float = 0,
    /// <summary>One float between a minimum and a maximum.</summary>
    Range = 1,
    /// <summary>An RGBA colour.</summary>
    Color = 2,
    /// <summary>Four floats.</summary>
    Vector = 3,
    /// <summary>A 2D texture with its scale and offset.</summary>
    Texture = 4,
}
