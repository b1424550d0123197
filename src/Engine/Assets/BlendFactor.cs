namespace Gorsel.Engine.Assets;

/// <summary>Blend factors of a shader's render state.</summary>
public enum BlendFactor : byte
{
    /// <summary>0.</summary>
    Zero,
    /// <summary>1.</summary>
    One,
    /// <summary>Source colour.</summary>
    SrcColor,
    /// <summary>1 - source colour.</summary>
    OneMinusSrcColor,
    /// <summary>Source alpha.</summary>
    SrcAlpha,
    /// <summary>1 - source alpha.</summary>
    OneMinusSrcAlpha,
    /// <summary>Destination colour.</summary>
    DstColor,
    /// <summary>1 - destination colour.</summary>
    OneMinusDstColor,
    /// <summary>Destination alpha.</summary>
    DstAlpha,
    /// <summary>1 - destination alpha.</summary>
    OneMinusDstAlpha,
}
