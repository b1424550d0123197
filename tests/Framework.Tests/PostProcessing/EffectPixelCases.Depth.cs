using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Tests.PostProcessing;

/// <summary>The passes that read a depth texture, and the uber pass's distortion and flares.</summary>
internal static partial class EffectPixelCases
{
    /// <summary>Near and far of the depth cases.</summary>
    public const float Near = 1f, Far = 10f;

    /// <summary>The [0, 1] perspective depth of an eye distance between <see cref="Near"/> and <see cref="Far"/>.</summary>
    public static float DepthOf(float z) => ((Far + Near - 2f * Near * Far / z) / (Far - Near) + 1f) * 0.5f;

    /// <summary>The eye distance of a depth stored in a byte texel.</summary>
    public static float StoredDistance(float z)
    {
        float d = MathF.Round(DepthOf(z) * 255f) / 255f;
        return 2f * Near * Far / (Far + Near - (d * 2f - 1f) * (Far - Near));
    }

    private static Material Effect(string shaderName, params string[] keywords)
    {
        var m = new Material(Shader.Find(shaderName)!);
        foreach (string k in keywords)
            m.EnableKeyword(k);
        m.SetVector("_ZBufferParams", new Vector4(Near, Far, 0f, 0f));
        return m;
    }

    /// <summary>Distances 2 to 9.5 across the image (half a unit a column), in the red channel as depth.</summary>
    public static Texture2D DepthRamp() => Image((x, _) => new Vector4(DepthOf(2f + x * 0.5f), 0f, 0f, 1f));

    /// <summary>The circle of confusion of the depth ramp, in focus at 5.</summary>
    public static float[] CircleOfConfusion(IRenderer renderer)
    {
        Material m = Effect(DepthOfFieldComponent.ShaderName);
        m.SetTexture("_SceneDepthTex", DepthRamp());
        m.SetFloat("_Distance", 5f);
        m.SetFloat("_LensCoeff", 0.2f);
        m.SetFloat("_RcpMaxCoC", 2f);
        return Run(renderer, Ramp(), m);
    }

    /// <summary>A red sharp image and a blue blurred one, blended by a CoC that grows across the image.</summary>
    public static float[] DepthOfFieldCombine(IRenderer renderer)
    {
        Material m = Effect(DepthOfFieldComponent.ShaderName);
        m.SetTexture("_DepthOfFieldTex", Image((_, _) => new Vector4(0f, 0f, 1f, 1f)));
        m.SetTexture("_CoCTex", Image((x, _) => new Vector4(0.5f + x / 30f, 0f, 0f, 1f)));
        m.SetFloat("_DoFDampInv", 0.25f);
        return Run(renderer, Image((_, _) => new Vector4(1f, 0f, 0f, 1f)), m, 7);
    }

    /// <summary>A near square (distance 2) on a far ground (distance 8): the obscurance mask from depth.</summary>
    public static float[] ObscuranceMask(IRenderer renderer)
    {
        Material m = Effect(AmbientOcclusionComponent.ShaderName);
        m.SetTexture("_SceneDepthTex", Image((x, y) => new Vector4(DepthOf(x is >= 5 and < 11 && y is >= 5 and < 11 ? 2f : 8f), 0f, 0f, 1f)));
        m.SetFloat("_Radius", 2f);
        m.SetFloat("_SampleCount", 16f);
        return Run(renderer, Ramp(), m);
    }

    /// <summary>Depth fog over a grey image at the ramp's distances, all rays straight ahead.</summary>
    public static float[] DepthFog(IRenderer renderer)
    {
        Material m = Effect(HeightFogComponent.ShaderName, "DEPTH_FOG");
        m.SetTexture("_SceneDepthTex", DepthRamp());
        m.SetMatrix("_FrustumCornersRay", new Matrix4x4(0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0));
        m.SetFloat("_FogStart", 3f);
        m.SetFloat("_FogMid", 6f);
        m.SetFloat("_FogEnd", 9f);
        m.SetFloat("_MidFogDensity", 0.5f);
        m.SetColor("_DepthFogColor", new Color(1f, 1f, 1f, 1f));
        return Run(renderer, Image((_, _) => new Vector4(0.2f, 0.2f, 0.2f, 1f)), m);
    }

    /// <summary>Height fog along four different corner rays, so the rows' order shows in the picture.</summary>
    public static float[] HeightFogAlongCornerRays(IRenderer renderer)
    {
        Material m = Effect(HeightFogComponent.ShaderName, "HEIGHT_FOG");
        m.SetTexture("_SceneDepthTex", DepthRamp());
        m.SetMatrix("_FrustumCornersRay", new Matrix4x4(-0.6f, -0.4f, 1, 0, 0.7f, -0.3f, 1, 0, 0.4f, 0.8f, 1, 0, -0.2f, 0.5f, 1, 0));
        m.SetVector("_WorldSpaceCameraPos", new Vector4(0f, 1f, 0f, 1f));
        m.SetFloat("_HeightFogDensity", 12f);
        m.SetFloat("_HeightFalloff", 0.8f);
        m.SetFloat("_FogHeight", 0.5f);
        m.SetColor("_HeightFogColor", new Color(0.9f, 0.5f, 0.1f, 1f));
        return Run(renderer, Image((_, _) => new Vector4(0.1f, 0.2f, 0.3f, 1f)), m);
    }

    /// <summary>A field pushing every lookup one texel right (red 1, intensity 1.25 × 0.05 = 1/16).</summary>
    public static float[] Distortion(IRenderer renderer)
    {
        Material m = Uber("DISTORTION");
        m.SetTexture("_DistortionTex", Image((_, _) => new Vector4(1f, 0.5f, 0f, 1f)));
        m.SetFloat("_Distortion_Intensity", 1.25f);
        return Run(renderer, Image((x, _) => new Vector4(x / 15f, 0f, 0f, 1f)), m);
    }

    /// <summary>One red flare at the centre over black (scale 1, a white flare texture).</summary>
    public static float[] Flare(IRenderer renderer)
    {
        Material m = Uber("FAKE_FLARE");
        m.SetVectorArray("_Flare_LightArr", [new Vector4(0.5f, 0.5f, 0f, 1f)]);
        m.SetVectorArray("_Flare_Color", [new Vector4(1f, 0f, 0f, 0.8f)]);
        m.SetFloat("_Flare_Count", 1f);
        m.SetFloat("_Flare_Itensity", 1f);
        m.SetTexture("_FlareTex", Image((_, _) => Vector4.One));
        return Run(renderer, Image((_, _) => new Vector4(0f, 0f, 0f, 1f)), m);
    }
}
