/*
 * Holds the GLSL source of three blur passes and turns it into registered shaders on demand. Find
 * is the entry point: BlurUtils.Prepare passes one of the three names and wraps the result in a
 * cached material. The Gaussian passes read their kernel from material properties, so
 * BlurUtils.GaussianBlur sets "_Weights" and "_Step" before it blits, while the low pass needs
 * only its source texture.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.UI.Shaders;

namespace Framework.PostProcessing;

/// <summary>
/// The blur passes as shaders, registered under "GorselShader/PostProcessing/Blur...": the two halves of a
/// separable 7-tap Gaussian ("_Weights" holds the centre weight and the three side weights, "_Step" the
/// distance between samples in texels) and one cheap 3 × 3 tent pass. They share the UI vertex stage, so a
/// full-target blit feeds them.
/// </summary>
public static class BlurShaders
{
    public const string HorizontalName = "GorselShader/PostProcessing/BlurHorizontal";
    public const string VerticalName = "GorselShader/PostProcessing/BlurVertical";
    public const string LowName = "GorselShader/PostProcessing/BlurLow";

    /// <summary>
    /// DIRECTION is a placeholder, not GLSL: Find must replace it with a unit vector before the
    /// source can compile. Side weights count twice, so brightness is kept only if x + 2(y + z + w)
    /// = 1. BlurUtils.GetKernel ensures this; scale 1 gives about 0.399, 0.242, 0.054 and 0.004.
    /// </summary>
    private const string GaussianFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Weights;
        uniform float _Step;
        out vec4 finalColor;
        void main()
        {
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec2 d = DIRECTION * texel * _Step;
            vec4 c = texture(texture0, fragTexCoord) * _Weights.x;
            c += (texture(texture0, fragTexCoord + d) + texture(texture0, fragTexCoord - d)) * _Weights.y;
            c += (texture(texture0, fragTexCoord + 2.0 * d) + texture(texture0, fragTexCoord - 2.0 * d)) * _Weights.z;
            c += (texture(texture0, fragTexCoord + 3.0 * d) + texture(texture0, fragTexCoord - 3.0 * d)) * _Weights.w;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The weights are 4 for the centre, 2 for each of four edge neighbours and 1 for each of four
    /// corners. They add up to 16, hence the final division, which keeps a flat colour unchanged.
    /// </summary>
    private const string LowFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 t = 1.0 / vec2(textureSize(texture0, 0));
            vec4 c = texture(texture0, fragTexCoord) * 4.0;
            c += (texture(texture0, fragTexCoord + vec2(t.x, 0.0)) + texture(texture0, fragTexCoord - vec2(t.x, 0.0))) * 2.0;
            c += (texture(texture0, fragTexCoord + vec2(0.0, t.y)) + texture(texture0, fragTexCoord - vec2(0.0, t.y))) * 2.0;
            c += texture(texture0, fragTexCoord + t) + texture(texture0, fragTexCoord - t);
            c += texture(texture0, fragTexCoord + vec2(t.x, -t.y)) + texture(texture0, fragTexCoord + vec2(-t.x, t.y));
            finalColor = c / 16.0;
        }
        """;

    /// <summary>The registered shader of a pass, registering it first when needed.</summary>
    public static Shader Find(string name)
    {
        // A lookup that yields Shader.Diffuse counts as not found, so that shader is not handed
        // out as a blur pass.
        if (Shader.Find(name) is { } found && found != Shader.Diffuse)
            return found;
        // An unknown name throws here, before anything is registered.
        string fragment = name switch
        {
            HorizontalName => GaussianFragment.Replace("DIRECTION", "vec2(1.0, 0.0)", StringComparison.Ordinal),
            VerticalName => GaussianFragment.Replace("DIRECTION", "vec2(0.0, 1.0)", StringComparison.Ordinal),
            LowName => LowFragment,
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a blur pass"),
        };
        List<ShaderProperty> properties =
        [
            new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        ];
        if (name != LowName)
        {
            // The default kernel is the centre tap alone, the same value GetKernel returns for a
            // scale of 0 or less.
            properties.Add(new("_Weights", ShaderPropertyType.Vector, new Vector4(1, 0, 0, 0)));
            properties.Add(new("_Step", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)));
        }
        var shader = new Shader(name, UIShaderLibrary.Vertex, fragment, [], properties, RenderState.Opaque);
        shader.Register();
        return shader;
    }
}
