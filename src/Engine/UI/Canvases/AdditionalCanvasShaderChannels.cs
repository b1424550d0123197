namespace Gorsel.Engine.UI.Canvases;

/// <summary>Vertex channels a canvas passes to shaders beyond position, colour and the first UV set.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
