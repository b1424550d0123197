/*
 * Computes the depth-based effects on the CPU, one texel per call, and registers each function
 * under the effect's name, with ":" and a pass name for further passes. The depth of field passes
 * share `_CoCTex`: `CircleOfConfusion` packs a signed value into 0 to 1, and later passes unpack
 * it with x * 2 - 1. The obscurance passes hand a mask along in the X channel until the composite
 * darkens the image with it. `HeightFog` works from the values `HeightFogComponent` puts into its
 * material.
 */
using System.Numerics;
using Gorsel.Engine.Rendering.Headless;

namespace Framework.PostProcessing;

/// <summary>The twins of the effects that read the scene depth: depth of field, ambient obscurance and height fog.</summary>
public static partial class ImageEffectPrograms
{
    private static void RegisterDepthEffects()
    {
        string dof = Prefix + "DepthOfField";
        CpuPrograms.Register(dof, new Func(CircleOfConfusion));
        // The colour passes through and the alpha carries the size of the blur without its sign: a
        // stored 0.5 is in focus and gives 0, while 0 and 1 both give 1.
        CpuPrograms.Register(dof + ":DownsampleAndPrefilter", new Func((in CpuFragment f, CpuShading s) =>
            new Vector4(Rgb(s.Sample("_MainTex", f.Uv0)), MathF.Abs(s.Sample("_CoCTex", f.Uv0).X * 2f - 1f))));
        // The four kernels differ only in the number of taps on the ring, not in its radius.
        CpuPrograms.Register(dof + ":BokehSmallKernel", new Func((in CpuFragment f, CpuShading s) => Bokeh(f, s, 8)));
        CpuPrograms.Register(dof + ":BokehMediumKernel", new Func((in CpuFragment f, CpuShading s) => Bokeh(f, s, 12)));
        CpuPrograms.Register(dof + ":BokehLargeKernel", new Func((in CpuFragment f, CpuShading s) => Bokeh(f, s, 16)));
        CpuPrograms.Register(dof + ":BokehVeryLargeKernel", new Func((in CpuFragment f, CpuShading s) => Bokeh(f, s, 22)));
        CpuPrograms.Register(dof + ":PostFilter", new Func(Tent));
        CpuPrograms.Register(dof + ":Combine", new Func(DofCombine));
        CpuPrograms.Register(dof + ":DebugOverlay", new Func((in CpuFragment f, CpuShading s) =>
        {
            float coc = s.Sample("_CoCTex", f.Uv0).X * 2f - 1f;
            // Red shows what lies beyond the focus distance and green what lies before it: a
            // stored 0.75 unpacks to 0.5 and gives half red.
            return new Vector4(MathF.Max(coc, 0f), MathF.Max(-coc, 0f), 0f, 1f);
        }));

        string ao = Prefix + "Obscurance";
        CpuPrograms.Register(ao, new Func((in CpuFragment f, CpuShading s) => Obscurance(f, s, SceneDepth(s, f.Uv0))));
        CpuPrograms.Register(ao + ":FromDepthNormals", new Func((in CpuFragment f, CpuShading s) =>
            Obscurance(f, s, s.Sample("_CameraDepthNormalsTexture", f.Uv0).Z)));
        CpuPrograms.Register(ao + ":BlurX", new Func((in CpuFragment f, CpuShading s) => MaskBlur(f, s, Vector2.UnitX)));
        CpuPrograms.Register(ao + ":BlurY", new Func((in CpuFragment f, CpuShading s) => MaskBlur(f, s, Vector2.UnitY)));
        CpuPrograms.Register(ao + ":Composite", new Func((in CpuFragment f, CpuShading s) =>
        {
            Vector4 c = s.Sample("_MainTex", f.Uv0);
            float o = s.Sample("_OcclusionTexture", f.Uv0).X;
            // An occlusion of 0.5 at intensity 1 halves the colour. The clamp stops a high
            // intensity from driving it below black, and alpha is kept.
            return new Vector4(Rgb(c) * (1f - Math.Clamp(o * s.GetFloat("_Intensity", 1f), 0f, 1f)), c.W);
        }));

        CpuPrograms.Register(Prefix + "HeightFog", new Func(HeightFog));
    }

    // The depth texture the USE_CAM_DEPTH keyword picks: the camera's, else the scene depth the effect rendered.
    private static float SceneDepth(CpuShading s, Vector2 uv) =>
        s.Sample(s.IsKeywordEnabled("USE_CAM_DEPTH") ? "_CameraDepthTexture" : "_SceneDepthTex", uv).X;

    // Eye distance from a [0, 1] perspective depth, with near and far in _ZBufferParams.xy.
    private static float LinearDepth(CpuShading s, float depth)
    {
        Vector4 z = s.GetVector("_ZBufferParams", new Vector4(0.3f, 1000f, 0f, 0f));
        float n = z.X, far = z.Y;
        // Undoes the perspective depth: 0 gives the near plane and 1 the far plane. With the
        // defaults 0.3 and 1000, a depth of 0.5 is only about 0.6 units away.
        return 2f * n * far / (far + n - (depth * 2f - 1f) * (far - n));
    }

    private static Vector4 CircleOfConfusion(in CpuFragment f, CpuShading s)
    {
        float z = LinearDepth(s, SceneDepth(s, f.Uv0));
        // Zero at the focus distance, negative before it and positive beyond. With distance 10,
        // lens factor 0.02 and scale 100, a point at 20 gives 0.01, then 1 after scaling. The
        // floor under z avoids a division by zero.
        float coc = (z - s.GetFloat("_Distance", 10f)) * s.GetFloat("_LensCoeff", 0f) / MathF.Max(z, 0.0001f);
        coc = Math.Clamp(coc * s.GetFloat("_RcpMaxCoC", 100f), -1f, 1f);
        return new Vector4(coc * 0.5f + 0.5f, 0f, 0f, 1f);
    }

    private static Vector4 Bokeh(in CpuFragment f, CpuShading s, int taps)
    {
        float aspect = s.GetFloat("_RcpAspect", 1f), radius = s.GetFloat("_MaxCoC", 0.01f);
        Vector4 sum = Vector4.Zero;
        for (int i = 0; i < taps; i++)
        {
            float a = i * 6.2831853f / taps;
            sum += s.Sample("_MainTex", f.Uv0 + new Vector2(MathF.Cos(a) * aspect, MathF.Sin(a)) * radius);
        }
        // The ring average and the centre count half each, so with 8 taps each tap weighs 1/16.
        return (sum / taps + s.Sample("_MainTex", f.Uv0)) * 0.5f;
    }

    private static Vector4 Tent(in CpuFragment f, CpuShading s)
    {
        // Four samples half a texel out on the diagonals, equally weighted; under bilinear
        // filtering they form a 1-2-1 tent in each direction.
        Vector2 h = Texel(s) * 0.5f;
        return (s.Sample("_MainTex", f.Uv0 - h) + s.Sample("_MainTex", f.Uv0 + new Vector2(h.X, -h.Y))
            + s.Sample("_MainTex", f.Uv0 + new Vector2(-h.X, h.Y)) + s.Sample("_MainTex", f.Uv0 + h)) * 0.25f;
    }

    private static Vector4 DofCombine(in CpuFragment f, CpuShading s)
    {
        Vector4 sharp = s.Sample("_MainTex", f.Uv0), dof = s.Sample("_DepthOfFieldTex", f.Uv0);
        float coc = MathF.Abs(s.Sample("_CoCTex", f.Uv0).X * 2f - 1f);
        // Blur up to 0.1 stays sharp and then eases in: 0.55 gives a half mix. A `_DoFDampInv` of
        // 1 leaves the sharp image.
        float t = SmoothStep(0.1f, 1f, coc) * (1f - s.GetFloat("_DoFDampInv", 0f));
        return new Vector4(Vector3.Lerp(Rgb(sharp), Rgb(dof), t), sharp.W);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // A golden-angle spiral of samples within the radius; each nearer than the centre occludes it.
    private static Vector4 Obscurance(in CpuFragment f, CpuShading s, float centre)
    {
        // At least one sample, because the sum is divided by n.
        int n = (int)Math.Clamp(s.GetFloat("_SampleCount", 12f), 1f, 256f);
        float radius = s.GetFloat("_Radius", 0.3f) * 0.05f, occlusion = 0f;
        for (int i = 0; i < n; i++)
        {
            // The square root spreads the samples evenly over the disc instead of crowding its
            // centre: with 12, the first lies at about 0.2 of the radius and the last at 0.98.
            float a = i * 2.39996f, r = radius * MathF.Sqrt((i + 0.5f) / n);
            // A sample 0.01 nearer in raw depth already counts in full; farther ones clamp to 0
            // and cannot lighten the result.
            occlusion += Math.Clamp((centre - SceneDepth(s, f.Uv0 + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r)) * 100f, 0f, 1f);
        }
        return new Vector4(occlusion / n, 0f, 0f, 1f);
    }

    private static Vector4 MaskBlur(in CpuFragment f, CpuShading s, Vector2 direction)
    {
        Vector2 d = direction * Texel(s);
        // The weights add up to 1, so an even mask passes through unchanged.
        float o = s.Sample("_MainTex", f.Uv0).X * 0.4f + (s.Sample("_MainTex", f.Uv0 + d).X + s.Sample("_MainTex", f.Uv0 - d).X) * 0.3f;
        return new Vector4(o, 0f, 0f, 1f);
    }

    // The world point under the texel, rebuilt along the corner rays (rows: bottom left, bottom right, top right, top left).
    private static Vector4 HeightFog(in CpuFragment f, CpuShading s)
    {
        Vector4 c = s.Sample("_MainTex", f.Uv0);
        float z = LinearDepth(s, s.Sample("_SceneDepthTex", f.Uv0).X);
        Matrix4x4 rays = s.GetMatrix("_FrustumCornersRay");
        Vector3 bottom = Vector3.Lerp(new Vector3(rays.M11, rays.M12, rays.M13), new Vector3(rays.M21, rays.M22, rays.M23), f.Uv0.X);
        // Row 4 comes before row 3 because the corners are stored around the frame, while this
        // blend has to run from left to right.
        Vector3 top = Vector3.Lerp(new Vector3(rays.M41, rays.M42, rays.M43), new Vector3(rays.M31, rays.M32, rays.M33), f.Uv0.X);
        // The rays are scaled to unit depth, so multiplying by the eye depth gives the offset from
        // the camera to the point.
        Vector3 ray = Vector3.Lerp(bottom, top, f.Uv0.Y) * z;
        Vector4 eye = s.GetVector("_WorldSpaceCameraPos", new Vector4(0f, 0f, 0f, 1f));
        float height = eye.Y + ray.Y, distance = ray.Length();
        Vector3 rgb = Rgb(c);
        if (s.IsKeywordEnabled("HEIGHT_FOG"))
        {
            // Full density up to the fog height, then an exponential fall: with falloff 1, one
            // unit above it leaves about 0.37.
            float thinning = MathF.Exp(-MathF.Max(height - s.GetFloat("_FogHeight", 0f), 0f) * s.GetFloat("_HeightFalloff", 1f));
            float fog = Math.Clamp(s.GetFloat("_HeightFogDensity", 1f) * thinning * MathF.Max(distance - s.GetFloat("_StartDistance", 0f), 0f) * 0.01f, 0f, 1f);
            // The power is the inverse of the setting, so 2 takes a square root and lifts a fog of
            // 0.25 to 0.5. The floor of 1 avoids a division by zero.
            rgb = Vector3.Lerp(rgb, Rgb(s.GetVector("_HeightFogColor", Vector4.One)), MathF.Pow(fog, 1f / MathF.Max(s.GetFloat("_InscatterPow", 2f), 1f)));
        }
        if (s.IsKeywordEnabled("DEPTH_FOG"))
        {
            float start = s.GetFloat("_FogStart", 0f), mid = s.GetFloat("_FogMid", 0f), end = s.GetFloat("_FogEnd", 0f);
            // Rises from 0 at the start to the middle density at mid; the small floor covers equal
            // start and mid.
            float near = Math.Clamp((distance - start) / MathF.Max(mid - start, 0.0001f), 0f, 1f) * s.GetFloat("_MidFogDensity", 0f);
            float far = Math.Clamp((distance - mid) / MathF.Max(end - mid, 0.0001f), 0f, 1f);
            // The far part fills what the near part left open: a middle density of 0.4, halfway
            // from mid to end, gives 0.4 + 0.5 * 0.6 = 0.7. It is laid over the height fog.
            rgb = Vector3.Lerp(rgb, Rgb(s.GetVector("_DepthFogColor", Vector4.One)), Math.Clamp(near + far * (1f - near), 0f, 1f));
        }
        return new Vector4(rgb, c.W);
    }
}
