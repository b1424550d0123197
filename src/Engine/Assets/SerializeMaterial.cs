namespace Gorsel.Engine.Assets;

/// <summary>
/// Material data as text, from which the material loader builds an engine material: the shader to use and
/// every property value in text form. It names textures by resource path rather than holding them.
/// </summary>
public sealed class SerializeMaterial : Asset
{
    /// <summary>Creates an empty one.</summary>
    public SerializeMaterial(string name) : base(name)
    {
    }

    /// <summary>Name given to the built material.</summary>
    public string MaterialName { get; set; } = "";

    /// <summary>Shader name for the lookup by name.</summary>
    public string ShaderName { get; set; } = "";

    /// <summary>Bundle path of the shader.</summary>
    public string ShaderPath { get; set; } = "";

    /// <summary>The properties, applied in list order.</summary>
    public List<SerializeMaterialProperty> Props { get; } = [];
}
