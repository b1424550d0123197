using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The lit scene shader's main pass on the CPU, the same sums as its GLSL: albedo = "_MainTex" × "_Color" ×
/// vertex colour, darkened by "_RainyAdjust"; Lambert from the directional light plus the flat or three-colour
/// ambient (or the nearest light probe's, "_ProbeOn"; a light map at the second UV set replaces both with
/// "_LightmapOn"); a Blinn highlight ("_SpecColor", "_Shininess") unless "QUALITY_LOW"; Reinhard tone mapping scaled
/// by "Tonemapping" with "TONEMAPPING_ON"; fog; alpha × "_BlendAlpha", cut below "_Cutoff" with "_ALPHATEST_ON";
/// with "VESK_SHADOW_MAP" the light shadowed by the shadow map (<see cref="Shadow"/>); with "_SETGRAY_ON" the
/// colour's grey (Rec. 601 luma). Every value is read once per draw (<see cref="BeginDraw"/>, main thread).
/// </summary>
internal sealed class LitProgram : CpuProgram
{
    public static LitProgram Instance { get; } = new();

    private readonly LitConstants _c = new();

    public override void BeginDraw(CpuShading shading) => _c.Read(shading);

    // The same loop as the base's, with the calls to this sealed class's Shade bound directly.
    public override void ShadeSpan(ReadOnlySpan<CpuFragment> fragments, CpuShading shading, Span<Vector4> colors, Span<bool> kept)
    {
        for (int i = 0; i < fragments.Length; i++)
            kept[i] = Shade(fragments[i], shading, out colors[i]);
    }

    public override bool Shade(in CpuFragment f, CpuShading s, out Vector4 color)
    {
        LitConstants c = _c;
        Vector4 albedo = c.MainTex.Sample(f.Uv0) * c.Color * f.Color;
        var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z) * c.RainFactor;
        Vector3 n = Normalize(f.WorldNormal);
        Vector3 l = c.LightDirection;
        float ndl = MathF.Max(Vector3.Dot(n, l), 0f) * c.LightStrength;
        if (c.ShadowMap)
            ndl *= Shadow(f.WorldPosition, c);
        Vector4 ambient = n.Y >= 0f ? Vector4.Lerp(c.AmbientEquator, c.AmbientSky, n.Y) : Vector4.Lerp(c.AmbientEquator, c.AmbientGround, -n.Y);
        var ambientRgb = new Vector3(ambient.X, ambient.Y, ambient.Z);
        if (c.ProbeOn)
            ambientRgb = c.HasProbe ? Assets.Scenes.LightProbes.Evaluate(c.Probe, n) : Vector3.Zero;
        Vector3 lit = rgb * (c.LightColor * ndl + ambientRgb);
        if (c.LightmapOn)
        {
            Vector4 st = c.LightmapST;
            Vector4 baked = c.Lightmap.Sample(new Vector2(f.Uv1.X * st.X + st.Z, f.Uv1.Y * st.Y + st.W));
            lit = rgb * new Vector3(baked.X, baked.Y, baked.Z);
        }
        Vector3 eye = c.Eye;
        if (c.Specular)
        {
            Vector3 h = Normalize(l + Normalize(eye - f.WorldPosition));
            float power = MathF.Pow(MathF.Max(Vector3.Dot(n, h), 0f), c.Shininess);
            lit += c.SpecColor * (power * (ndl > 0f ? 1f : 0f) * c.LightStrength) * c.LightColor;
        }
        if (c.ToneMapping)
        {
            Vector3 e = lit * c.Exposure;
            lit = e / (Vector3.One + e);
        }
        Vector4 fog = c.FogParams;
        if (fog.X > 0f)
        {
            float d = Vector3.Distance(eye, f.WorldPosition);
            float k = fog.X switch
            {
                1f => (fog.W - d) / MathF.Max(fog.W - fog.Z, 1e-5f),
                2f => MathF.Exp(-fog.Y * d),
                _ => MathF.Exp(-(fog.Y * d) * (fog.Y * d)),
            };
            lit = Vector3.Lerp(c.FogColor, lit, Math.Clamp(k, 0f, 1f));
        }
        if (c.SetGray)
            lit = new Vector3(Vector3.Dot(lit, new Vector3(0.299f, 0.587f, 0.114f)));
        float alpha = albedo.W * c.BlendAlpha;
        color = new Vector4(lit, alpha);
        return !c.AlphaTest || alpha >= c.Cutoff;
    }

    /// <summary>
    /// The light that reaches a world point past the shadow map "_VeskShadowMapTexture": 1 lit, 1 − strength
    /// ("vesk_LightShadowData".x) hidden, 1 outside the map, fading to 1 towards the shadow distance around
    /// "vesk_ShadowFadeCenterAndType"; four half-texel taps with "VESK_SHADOWS_SOFT".
    /// </summary>
    private static float Shadow(Vector3 world, LitConstants c)
    {
        Vector4 p = Vector4.Transform(new Vector4(world, 1f), c.WorldToShadow);
        var coord = new Vector3(p.X, p.Y, p.Z) / p.W;
        if (coord.X < 0f || coord.X > 1f || coord.Y < 0f || coord.Y > 1f || coord.Z > 1f)
            return 1f;
        float lit;
        CpuSampler map = c.ShadowMapTexture;
        if (c.SoftShadows)
        {
            Vector2 t = new Vector2(0.5f) / map.Size;
            lit = 0.25f * (map.SampleShadow(coord + new Vector3(-t.X, -t.Y, 0f)) + map.SampleShadow(coord + new Vector3(t.X, -t.Y, 0f))
                + map.SampleShadow(coord + new Vector3(-t.X, t.Y, 0f)) + map.SampleShadow(coord + new Vector3(t.X, t.Y, 0f)));
        }
        else
        {
            lit = map.SampleShadow(coord);
        }
        Vector4 data = c.ShadowData;
        float shadow = data.X + (1f - data.X) * lit;
        float fade = Math.Clamp(Vector3.Distance(world, c.ShadowFadeCentre) * data.Z + data.W, 0f, 1f);
        return Math.Clamp(shadow + fade, 0f, 1f);
    }

    internal static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
