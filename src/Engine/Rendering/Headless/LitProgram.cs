using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The lit scene shader's main pass on the CPU, the same sums as its GLSL: albedo = "_MainTex" × "_Color" ×
/// vertex colour, darkened by "_RainyAdjust"; Lambert from the directional light plus the flat or three-colour
/// ambient (or the nearest light probe's, "_ProbeOn"; a light map at the second UV set replaces both with
/// "_LightmapOn"); a Blinn highlight ("_SpecColor", "_Shininess") unless "QUALITY_LOW"; Reinhard tone mapping scaled
/// by "Tonemapping" with "TONEMAPPING_ON"; fog; alpha × "_BlendAlpha", cut below "_Cutoff" with "_ALPHATEST_ON";
/// with "VESK_SHADOW_MAP" the light shadowed by the shadow map (<see cref="Shadow"/>); with "_SETGRAY_ON" the
/// colour's grey (Rec. 601 luma).
/// </summary>
internal sealed class LitProgram : CpuProgram
{
    public static LitProgram Instance { get; } = new();

    public override bool Shade(in CpuFragment f, CpuShading s, out Vector4 color)
    {
        Vector4 albedo = s.Sample("_MainTex", f.Uv0) * s.GetVector("_Color", Vector4.One) * f.Color;
        var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z) * (1f - 0.25f * s.GetFloat("_RainyAdjust", 0f));
        Vector3 n = Normalize(f.WorldNormal);
        Vector4 light = s.GetVector("_LightDirection", new Vector4(0f, 1f, 0f, 0f));
        Vector4 lightColor = s.GetVector("_LightColor", Vector4.Zero);
        var l = new Vector3(light.X, light.Y, light.Z);
        float ndl = MathF.Max(Vector3.Dot(n, l), 0f) * light.W;
        if (s.IsKeywordEnabled("VESK_SHADOW_MAP"))
            ndl *= Shadow(f.WorldPosition, s);
        Vector4 sky = s.GetVector("_AmbientSky", Vector4.Zero), equator = s.GetVector("_AmbientEquator", Vector4.Zero), ground = s.GetVector("_AmbientGround", Vector4.Zero);
        Vector4 ambient = n.Y >= 0f ? Vector4.Lerp(equator, sky, n.Y) : Vector4.Lerp(equator, ground, -n.Y);
        var ambientRgb = new Vector3(ambient.X, ambient.Y, ambient.Z);
        if (s.GetFloat("_ProbeOn", 0f) > 0.5f)
            ambientRgb = ProbeLight(s.GetFloatArray("_ProbeSH"), n);
        Vector3 lit = rgb * (new Vector3(lightColor.X, lightColor.Y, lightColor.Z) * ndl + ambientRgb);
        if (s.GetFloat("_LightmapOn", 0f) > 0.5f)
        {
            Vector4 st = s.GetVector("_LightmapST", new Vector4(1f, 1f, 0f, 0f));
            Vector4 baked = s.Sample("_Lightmap", new Vector2(f.Uv1.X * st.X + st.Z, f.Uv1.Y * st.Y + st.W));
            lit = rgb * new Vector3(baked.X, baked.Y, baked.Z);
        }
        Vector4 eye4 = s.GetVector("_WorldSpaceCameraPos", Vector4.Zero);
        var eye = new Vector3(eye4.X, eye4.Y, eye4.Z);
        if (!s.IsKeywordEnabled("QUALITY_LOW"))
        {
            Vector4 spec = s.GetVector("_SpecColor", Vector4.Zero);
            Vector3 h = Normalize(l + Normalize(eye - f.WorldPosition));
            float power = MathF.Pow(MathF.Max(Vector3.Dot(n, h), 0f), MathF.Max(s.GetFloat("_Shininess", 16f), 1f));
            lit += new Vector3(spec.X, spec.Y, spec.Z) * (power * (ndl > 0f ? 1f : 0f) * light.W) * new Vector3(lightColor.X, lightColor.Y, lightColor.Z);
        }
        if (s.IsKeywordEnabled("TONEMAPPING_ON"))
        {
            Vector3 e = lit * s.GetFloat("Tonemapping", 1f);
            lit = e / (Vector3.One + e);
        }
        Vector4 fog = s.GetVector("_FogParams", Vector4.Zero);
        if (fog.X > 0f)
        {
            float d = Vector3.Distance(eye, f.WorldPosition);
            float k = fog.X switch
            {
                1f => (fog.W - d) / MathF.Max(fog.W - fog.Z, 1e-5f),
                2f => MathF.Exp(-fog.Y * d),
                _ => MathF.Exp(-(fog.Y * d) * (fog.Y * d)),
            };
            Vector4 fc = s.GetVector("_FogColor", Vector4.Zero);
            lit = Vector3.Lerp(new Vector3(fc.X, fc.Y, fc.Z), lit, Math.Clamp(k, 0f, 1f));
        }
        if (s.IsKeywordEnabled("_SETGRAY_ON"))
            lit = new Vector3(Vector3.Dot(lit, new Vector3(0.299f, 0.587f, 0.114f)));
        float alpha = albedo.W * s.GetFloat("_BlendAlpha", 1f);
        color = new Vector4(lit, alpha);
        return !s.IsKeywordEnabled("_ALPHATEST_ON") || alpha >= s.GetFloat("_Cutoff", 0.5f);
    }

    // The probe's nine RGB terms arrive as nine vec4s (w unused).
    private static Vector3 ProbeLight(ReadOnlySpan<float> terms, Vector3 n)
    {
        if (terms.Length < 36)
            return Vector3.Zero;
        Span<Vector3> sh = stackalloc Vector3[9];
        for (int i = 0; i < 9; i++)
            sh[i] = new Vector3(terms[i * 4], terms[i * 4 + 1], terms[i * 4 + 2]);
        return Assets.Scenes.LightProbes.Evaluate(sh, n);
    }

    /// <summary>
    /// The light that reaches a world point past the shadow map "_VeskShadowMapTexture": 1 lit, 1 − strength
    /// ("vesk_LightShadowData".x) hidden, 1 outside the map, fading to 1 towards the shadow distance around
    /// "vesk_ShadowFadeCenterAndType"; four half-texel taps with "VESK_SHADOWS_SOFT".
    /// </summary>
    internal static float Shadow(Vector3 world, CpuShading s)
    {
        Vector4 p = Vector4.Transform(new Vector4(world, 1f), s.GetMatrix("vesk_WorldToShadow"));
        var c = new Vector3(p.X, p.Y, p.Z) / p.W;
        if (c.X < 0f || c.X > 1f || c.Y < 0f || c.Y > 1f || c.Z > 1f)
            return 1f;
        float lit;
        if (s.IsKeywordEnabled("VESK_SHADOWS_SOFT"))
        {
            Vector2 t = new Vector2(0.5f) / s.GetTextureSize("_VeskShadowMapTexture");
            lit = 0.25f * (s.SampleShadow("_VeskShadowMapTexture", c + new Vector3(-t.X, -t.Y, 0f)) + s.SampleShadow("_VeskShadowMapTexture", c + new Vector3(t.X, -t.Y, 0f))
                + s.SampleShadow("_VeskShadowMapTexture", c + new Vector3(-t.X, t.Y, 0f)) + s.SampleShadow("_VeskShadowMapTexture", c + new Vector3(t.X, t.Y, 0f)));
        }
        else
        {
            lit = s.SampleShadow("_VeskShadowMapTexture", c);
        }
        Vector4 data = s.GetVector("vesk_LightShadowData", Vector4.Zero);
        Vector4 centre = s.GetVector("vesk_ShadowFadeCenterAndType", Vector4.Zero);
        float shadow = data.X + (1f - data.X) * lit;
        float fade = Math.Clamp(Vector3.Distance(world, new Vector3(centre.X, centre.Y, centre.Z)) * data.Z + data.W, 0f, 1f);
        return Math.Clamp(shadow + fade, 0f, 1f);
    }

    internal static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
