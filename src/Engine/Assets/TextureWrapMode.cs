namespace Gorsel.Engine.Assets;

/// <summary>How texture coordinates outside 0-1 are treated.</summary>
public enum TextureWrapMode : byte
{
    /// <summary>The pattern repeats.</summary>
    Repeat = 0,
    /// <summary>Edge texels stretch outward.</summary>
    Clamp = 1,
}
