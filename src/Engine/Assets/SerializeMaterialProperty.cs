namespace Gorsel.Engine.Assets;

/// <summary>One property of a <see cref="SerializeMaterial"/>: its kind, shader property name and value as text.</summary>
public sealed class SerializeMaterialProperty
{
    /// <summary>Kind of a serialized material property; the numbers are stored in bundles.</summary>
    public enum ShaderType
    {
        /// <summary>"path" or "path|tx|ty|ox|oy".</summary>
        Texture = 0,
        /// <summary>"RGBA(r, g, b, a)".</summary>
        Color = 1,
        /// <summary>One number.</summary>
        Range = 2,
        /// <summary>"(x, y, z, w)".</summary>
        Vector = 3,
        /// <summary>Never applied.</summary>
        RenderTexture = 4,
    }

    /// <summary>Kind of the property.</summary>
    public ShaderType Type { get; set; }

    /// <summary>The shader property name.</summary>
    public string PropName { get; set; } = "";

    /// <summary>The value as text.</summary>
    public string PropValue { get; set; } = "";
}
