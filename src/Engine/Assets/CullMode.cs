namespace Gorsel.Engine.Assets;

/// <summary>Which faces a shader culls.</summary>
public enum CullMode : byte
{
    /// <summary>Draw both faces.</summary>
    Off,
    /// <summary>Cull front faces.</summary>
    Front,
    /// <summary>Cull back faces.</summary>
    Back,
}
