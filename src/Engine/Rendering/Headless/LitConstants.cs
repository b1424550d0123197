/*
 * Copies one draw's shading inputs into plain fields, so that LitProgram.Shade does not look them
 * up by name for each pixel. LitProgram keeps a single instance and refills it in BeginDraw, so
 * Read must finish before the draw's shading starts and must not run during it. Shadow, probe and
 * light map values are refreshed only when their switch is on; otherwise they keep an earlier
 * draw's contents, so check the switch before using them.
 */
using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>The values, keywords and texture slots the lit program reads, taken from one draw (<see cref="Read"/>, main thread).</summary>
internal sealed class LitConstants
{
    public CpuSampler MainTex, Lightmap, ShadowMapTexture;
    public Vector4 Color, AmbientSky, AmbientEquator, AmbientGround, LightmapST, FogParams, ShadowData;
    public Vector3 LightDirection, LightColor, SpecColor, Eye, FogColor, ShadowFadeCentre;
    public float RainFactor, LightStrength, Shininess, Exposure, BlendAlpha, Cutoff;
    public bool ShadowMap, SoftShadows, ProbeOn, HasProbe, LightmapOn, Specular, ToneMapping, AlphaTest, SetGray;
    public Matrix4x4 WorldToShadow;

    /// <summary>The nearest light probe's nine RGB terms (with <see cref="HasProbe"/>).</summary>
    public readonly Vector3[] Probe = new Vector3[9];

    public void Read(CpuShading s)
    {
        MainTex = s.GetSampler("_MainTex");
        Color = s.GetVector("_Color", Vector4.One);
        // Rain at 1 darkens the albedo to 0.75; at 0 it changes nothing.
        RainFactor = 1f - 0.25f * s.GetFloat("_RainyAdjust", 0f);
        Vector4 light = s.GetVector("_LightDirection", new Vector4(0f, 1f, 0f, 0f));
        LightDirection = new Vector3(light.X, light.Y, light.Z);
        // W scales both the diffuse light and the highlight, so the fallback direction with W = 0
        // gives neither.
        LightStrength = light.W;
        LightColor = Xyz(s.GetVector("_LightColor", Vector4.Zero));
        ShadowMap = s.IsKeywordEnabled("VESK_SHADOW_MAP");
        if (ShadowMap)
        {
            WorldToShadow = s.GetMatrix("vesk_WorldToShadow");
            SoftShadows = s.IsKeywordEnabled("VESK_SHADOWS_SOFT");
            ShadowMapTexture = s.GetSampler("_VeskShadowMapTexture");
            // X is the light left in full shadow; Z and W scale and offset the distance to the
            // fade centre.
            ShadowData = s.GetVector("vesk_LightShadowData", Vector4.Zero);
            ShadowFadeCentre = Xyz(s.GetVector("vesk_ShadowFadeCenterAndType", Vector4.Zero));
        }
        AmbientSky = s.GetVector("_AmbientSky", Vector4.Zero);
        AmbientEquator = s.GetVector("_AmbientEquator", Vector4.Zero);
        AmbientGround = s.GetVector("_AmbientGround", Vector4.Zero);
        ProbeOn = s.GetFloat("_ProbeOn", 0f) > 0.5f;
        if (ProbeOn)
        {
            // The probe's nine RGB terms arrive as nine vec4s (w unused).
            ReadOnlySpan<float> terms = s.GetFloatArray("_ProbeSH");
            // Nine terms of four floats need 36. With fewer, Probe keeps old terms and Shade uses
            // black ambient instead.
            HasProbe = terms.Length >= 36;
            for (int i = 0; HasProbe && i < 9; i++)
                Probe[i] = new Vector3(terms[i * 4], terms[i * 4 + 1], terms[i * 4 + 2]);
        }
        LightmapOn = s.GetFloat("_LightmapOn", 0f) > 0.5f;
        if (LightmapOn)
        {
            // XY scales the second UV set and ZW offsets it: 0.5 with scale 0.25 and offset 0.5
            // samples at 0.75 - 0.125 = 0.625.
            LightmapST = s.GetVector("_LightmapST", new Vector4(1f, 1f, 0f, 0f));
            Lightmap = s.GetSampler("_Lightmap");
        }
        Eye = Xyz(s.GetVector("_WorldSpaceCameraPos", Vector4.Zero));
        Specular = !s.IsKeywordEnabled("QUALITY_LOW");
        SpecColor = Xyz(s.GetVector("_SpecColor", Vector4.Zero));
        // At least 1, because an exponent of 0 would turn even a zero dot product into a full
        // highlight.
        Shininess = MathF.Max(s.GetFloat("_Shininess", 16f), 1f);
        ToneMapping = s.IsKeywordEnabled("TONEMAPPING_ON");
        Exposure = s.GetFloat("Tonemapping", 1f);
        // X picks the fog: 0 or less none, 1 linear from Z to W, 2 exponential with density Y,
        // other positive values squared exponential.
        FogParams = s.GetVector("_FogParams", Vector4.Zero);
        FogColor = Xyz(s.GetVector("_FogColor", Vector4.Zero));
        BlendAlpha = s.GetFloat("_BlendAlpha", 1f);
        AlphaTest = s.IsKeywordEnabled("_ALPHATEST_ON");
        SetGray = s.IsKeywordEnabled("_SETGRAY_ON");
        Cutoff = s.GetFloat("_Cutoff", 0.5f);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
