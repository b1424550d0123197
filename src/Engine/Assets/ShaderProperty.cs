using System.Numerics;

namespace Gorsel.Engine.Assets;

/// <summary>A property a shader declares, with its default.</summary>
/// <param name="Name">Property name as the GLSL uniform ("_MainTex", "_Color").</param>
/// <param name="Type">Kind of property.</param>
/// <param name="Default">Default value: the float in X for Float and Range, RGBA for Color, XYZW for Vector.</param>
/// <param name="DefaultTexture">Name of the default texture for Texture properties ("white", "black", "grey", "bump").</param>
/// <param name="Min">Lower bound of a Range.</param>
/// <param name="Max">Upper bound of a Range.</param>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string DefaultTexture = "white",
    float Min = 0f, float Max = 1f);
