/*
 * Shades the image effects on the CPU, one fragment at a time. Register maps each shader or pass
 * name to a program, with Func wrapping the static methods and Uber standing as its own class. A
 * program reads its inputs by name from the CpuShading and returns a colour, keeping nothing
 * between fragments. Radial (with SEPARATE_PASS), Disc and Motion put a blend weight in alpha;
 * Uber reads it from _BlurredTex to mix the blurred picture with the sharp one.
 */
using System.Numerics;
using Gorsel.Engine.Rendering.Headless;

namespace Framework.PostProcessing;

/// <summary>
/// The headless renderer's twins of the image-effect shaders, so pixel tests run without a GPU and match the GL
/// picture: the bloom passes (prefilter, down, up, Gaussian across and down, cheap blur), radial blur, LUT blend,
/// stand-alone tone mapping, FXAA, the SMAA stages, the depth effects (depth of field, obscurance, height fog) and
/// every feature of the uber pass. Registered by <see cref="Register"/>; each does what its GLSL does.
/// </summary>
public static partial class ImageEffectPrograms
{
    /// <summary>
    /// These names must match the ones materials ask for; MotionBlurComponent.ShaderName, for one,
    /// is this prefix plus "MotionBlur".
    /// </summary>
    private const string Prefix = "Hidden/GorselShader/ImageEffect/";

    /// <summary>Registers every program (again after an engine reset; a map write each).</summary>
    public static void Register()
    {
        CpuPrograms.Register(Prefix + "UberShader", Uber.Instance);
        CpuPrograms.Register(Prefix + "Bloom", new Func((in CpuFragment f, CpuShading s) => Prefilter(f, s)));
        CpuPrograms.Register(Prefix + "Bloom:Down", new Func(Down));
        CpuPrograms.Register(Prefix + "Bloom:Up", new Func(Up));
        CpuPrograms.Register(Prefix + "Bloom:GaussianX", new Func((in CpuFragment f, CpuShading s) => Gaussian(f, s, Vector2.UnitX)));
        CpuPrograms.Register(Prefix + "Bloom:GaussianY", new Func((in CpuFragment f, CpuShading s) => Gaussian(f, s, Vector2.UnitY)));
        CpuPrograms.Register(Prefix + "Bloom:Cheap", new Func(Cheap));
        CpuPrograms.Register(Prefix + "RadialBlur", new Func(Radial));
        CpuPrograms.Register(Prefix + "TiltShiftBlur", new Func((in CpuFragment f, CpuShading s) => Disc(f, s, false)));
        CpuPrograms.Register(Prefix + "TiltShiftBlur:Iris", new Func((in CpuFragment f, CpuShading s) => Disc(f, s, true)));
        CpuPrograms.Register(Prefix + "MotionBlur", new Func(Motion));
        CpuPrograms.Register(Prefix + "LutBlend", new Func((in CpuFragment f, CpuShading s) =>
            Vector4.Lerp(s.Sample("_MainTex", f.Uv0), s.Sample("_BlentLutTex", f.Uv0), Math.Clamp(s.GetFloat("_BlendFactor", 0f), 0f, 1f))));
        // Exposure multiplies before the curve, because Aces clips at 1. An input of 1 at exposure
        // 1 gives 2.54 / 3.16, about 0.80.
        CpuPrograms.Register(Prefix + "Tonemapping", new Func((in CpuFragment f, CpuShading s) =>
        {
            Vector4 c = s.Sample("_MainTex", f.Uv0);
            return new Vector4(Aces(new Vector3(c.X, c.Y, c.Z) * s.GetFloat("_PostExposure", 1f)), c.W);
        }));
        CpuPrograms.Register(Prefix + "FXAA", new Func(Fxaa));
        string smaa = Prefix + "SubpixelMorphologicalAntialiasing";
        // The edge programs differ only in threshold: a luma step of 0.08 is an edge for EdgesHigh
        // (0.05) but not for EdgesMedium (0.1) or the base name (0.15).
        CpuPrograms.Register(smaa, new Func((in CpuFragment f, CpuShading s) => Edges(f, s, 0.15f)));
        CpuPrograms.Register(smaa + ":EdgesMedium", new Func((in CpuFragment f, CpuShading s) => Edges(f, s, 0.1f)));
        CpuPrograms.Register(smaa + ":EdgesHigh", new Func((in CpuFragment f, CpuShading s) => Edges(f, s, 0.05f)));
        CpuPrograms.Register(smaa + ":WeightsLow", new Func(Weights));
        CpuPrograms.Register(smaa + ":WeightsMedium", new Func(Weights));
        CpuPrograms.Register(smaa + ":WeightsHigh", new Func(Weights));
        CpuPrograms.Register(smaa + ":Blend", new Func(SmaaBlend));
        RegisterDepthEffects();
    }

    private delegate Vector4 Shader(in CpuFragment fragment, CpuShading shading);

    private sealed class Func(Shader shade) : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            color = shade(fragment, shading);
            return true;
        }
    }

    /// <summary>
    /// One _MainTex texel in UV units. If the vector is unset this is zero, and neighbour taps all
    /// land on the centre.
    /// </summary>
    private static Vector2 Texel(CpuShading s)
    {
        Vector4 t = s.GetVector("_MainTex_TexelSize", Vector4.Zero);
        return new Vector2(t.X, t.Y);
    }

    private static Vector3 Rgb(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The ACES filmic fit the shaders use.</summary>
    public static Vector3 Aces(Vector3 x) =>
        Vector3.Clamp(x * (2.51f * x + new Vector3(0.03f)) / (x * (2.43f * x + new Vector3(0.59f)) + new Vector3(0.14f)), Vector3.Zero, Vector3.One);

    private static Vector4 Prefilter(in CpuFragment f, CpuShading s)
    {
        Vector3 c = Vector3.Min(Rgb(s.Sample("_MainTex", f.Uv0)), new Vector3(s.GetFloat("_Clamp", 65000f)));
        if (s.IsKeywordEnabled("COLOR_THRESHOLD"))
            return new Vector4(Vector3.Max(c - Rgb(s.GetVector("_ColorBloomThreshold", Vector4.Zero)), Vector3.Zero), 1f);
        Vector4 curve = s.GetVector("_Curve", Vector4.Zero);
        float br = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        // Soft knee: a quadratic ramp takes over near the hard threshold curve.W. With curve (0.5,
        // 1, 0.5, 1), brightness 1 keeps 0.5 * 0.5 * 0.5 = 0.125 where a hard cut keeps 0, and
        // brightness 3 keeps max(0.5, 2) = 2.
        float rq = Math.Clamp(br - curve.X, 0f, curve.Y);
        rq = curve.Z * rq * rq;
        // Dividing by brightness makes a scale that preserves hue; the floor avoids 0 / 0 on
        // black.
        c *= MathF.Max(rq, br - curve.W) / MathF.Max(br, 0.00001f);
        return new Vector4(c, 1f);
    }

    private static Vector4 Down(in CpuFragment f, CpuShading s)
    {
        Vector2 t = Texel(s);
        Vector3 sum = Rgb(s.Sample("_MainTex", f.Uv0 - t)) + Rgb(s.Sample("_MainTex", f.Uv0 + new Vector2(t.X, -t.Y)))
            + Rgb(s.Sample("_MainTex", f.Uv0 + new Vector2(-t.X, t.Y))) + Rgb(s.Sample("_MainTex", f.Uv0 + t));
        return new Vector4(sum * 0.25f, 1f);
    }

    /// <summary>
    /// A 3x3 tent: weight 4 at the centre, 2 at the sides, 1 at the corners, summing to the 16
    /// divided out. _SampleScale widens the tap spacing only.
    /// </summary>
    private static Vector4 Up(in CpuFragment f, CpuShading s)
    {
        Vector2 t = Texel(s) * s.GetFloat("_SampleScale", 1f);
        Vector3 sum = Vector3.Zero;
        for (int y = -1; y <= 1; y++)
        {
            for (int x = -1; x <= 1; x++)
            {
                float w = (x == 0 ? 2f : 1f) * (y == 0 ? 2f : 1f);
                sum += Rgb(s.Sample("_MainTex", f.Uv0 + new Vector2(x * t.X, y * t.Y))) * w;
            }
        }
        return new Vector4(Rgb(s.Sample("_BaseTex", f.Uv0)) + sum / 16f, 1f);
    }

    /// <summary>
    /// One axis of a separable blur. w[1] to w[3] each serve a mirrored pair, so brightness holds
    /// only if w[0] + 2 * (w[1] + w[2] + w[3]) is 1. With fewer than four weights or offsets the
    /// source returns unblurred.
    /// </summary>
    private static Vector4 Gaussian(in CpuFragment f, CpuShading s, Vector2 direction)
    {
        ReadOnlySpan<float> w = s.GetFloatArray("_BlurWeight"), o = s.GetFloatArray("_BlurOffset");
        if (w.Length < 4 || o.Length < 4)
            return s.Sample("_MainTex", f.Uv0);
        Vector2 d = direction * Texel(s);
        Vector4 c = s.Sample("_MainTex", f.Uv0) * w[0];
        for (int k = 1; k < 4; k++)
            c += (s.Sample("_MainTex", f.Uv0 + d * o[k]) + s.Sample("_MainTex", f.Uv0 - d * o[k])) * w[k];
        return c;
    }

    private static Vector4 Cheap(in CpuFragment f, CpuShading s)
    {
        Vector2 t = Texel(s);
        Vector4 c = Vector4.Zero;
        for (int y = -1; y <= 1; y++)
        {
            for (int x = -1; x <= 1; x++)
                c += s.Sample("_MainTex", f.Uv0 + new Vector2(x * t.X, y * t.Y)) * ((x == 0 ? 2f : 1f) * (y == 0 ? 2f : 1f));
        }
        return c / 16f;
    }

    private static Vector4 Radial(in CpuFragment f, CpuShading s)
    {
        Vector4 p = s.GetVector("_Blur_Params", new Vector4(0.5f, 0.5f, 0.5f, 4f));
        Vector2 dir = new Vector2(p.X, p.Y) - f.Uv0;
        Vector4 c = s.Sample("_MainTex", f.Uv0), sum = c;
        // Taps run from -0.08 to +0.08 of the way to the centre, times p.Z. At i = 5 the pixel
        // itself is read again, making ten samples in all.
        for (int i = 1; i < 10; i++)
            sum += s.Sample("_MainTex", f.Uv0 + dir * ((i - 5f) * 0.02f * p.Z));
        sum /= 10f;
        // Blur grows with distance: with p.W = 4, a distance of 0.1 gives t = 0.4, and 0.25 or
        // more gives 1. SEPARATE_PASS leaves the blend to Uber.
        float t = Math.Clamp(dir.Length() * p.W, 0f, 1f);
        return s.IsKeywordEnabled("SEPARATE_PASS") ? new Vector4(sum.X, sum.Y, sum.Z, t) : Vector4.Lerp(c, sum, t);
    }

    /// <summary>
    /// Disc divides by 9, these eight directions plus the centre, so the two must change together.
    /// </summary>
    private static readonly Vector2[] s_taps =
    [
        new(1f, 0f), new(0.707f, 0.707f), new(0f, 1f), new(-0.707f, 0.707f), new(-1f, 0f), new(-0.707f, -0.707f), new(0f, -1f), new(0.707f, -0.707f),
    ];

    /// <summary>
    /// Sharp near the line y = p.X, or near the screen centre for the iris form. With the default
    /// parameters, y = 0.75 is 0.25 away, so the mask is 0.5 and the taps sit 2.5 texels out.
    /// </summary>
    private static Vector4 Disc(in CpuFragment f, CpuShading s, bool iris)
    {
        Vector4 p = s.GetVector("_Blur_Params", new Vector4(0.5f, 0f, 1f, 5f));
        float away = iris ? (f.Uv0 - new Vector2(0.5f)).Length() : MathF.Abs(f.Uv0.Y - p.X);
        float mask = Math.Clamp((away - p.Y) * p.Z * 2f, 0f, 1f);
        float r = mask * p.W;
        Vector2 t = Texel(s);
        Vector4 sum = s.Sample("_MainTex", f.Uv0);
        foreach (Vector2 tap in s_taps)
            sum += s.Sample("_MainTex", f.Uv0 + tap * r * t);
        return new Vector4(Rgb(sum) / 9f, mask);
    }

    /// <summary>
    /// Takes the pixel's position and depth to world space, then through the previous
    /// view-projection to find where that point was. The 0.5 turns an NDC step into UV: a move of
    /// 0.2 at _BlurSize 0.1 gives a velocity of 0.01.
    /// </summary>
    private static Vector4 Motion(in CpuFragment f, CpuShading s)
    {
        float depth = s.IsKeywordEnabled("USE_CAM_DEPTH") ? s.Sample("_CameraDepthTexture", f.Uv0).X : s.Sample("_DepthTex", f.Uv0).X;
        var ndc = new Vector4(f.Uv0 * 2f - Vector2.One, depth * 2f - 1f, 1f);
        Vector4 world = Vector4.Transform(ndc, s.GetMatrix("_CurrentViewProjectionInverseMatrix"));
        world /= world.W;
        Vector4 prev = Vector4.Transform(world, s.GetMatrix("_PreviousViewProjectionMatrix"));
        // An all-zero previous matrix gives prev.W = 0, and the test then yields no blur instead
        // of dividing by zero.
        Vector2 velocity = prev.W != 0f ? (new Vector2(ndc.X, ndc.Y) - new Vector2(prev.X, prev.Y) / prev.W) * 0.5f * s.GetFloat("_BlurSize", 0.1f) : Vector2.Zero;
        Vector4 c = s.Sample("_MainTex", f.Uv0);
        for (int i = 1; i < 4; i++)
            c += s.Sample("_MainTex", f.Uv0 + velocity * (i * 0.33f));
        return new Vector4(Rgb(c) * 0.25f, 1f);
    }

    private static float Luma(Vector4 c) => c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;

    private static Vector4 Fxaa(in CpuFragment f, CpuShading s)
    {
        Vector2 t = Texel(s);
        Vector4 m = s.Sample("_MainTex", f.Uv0);
        float lm = Luma(m), ln = Luma(s.Sample("_MainTex", f.Uv0 + new Vector2(0, t.Y))), ls = Luma(s.Sample("_MainTex", f.Uv0 - new Vector2(0, t.Y)));
        float le = Luma(s.Sample("_MainTex", f.Uv0 + new Vector2(t.X, 0))), lw = Luma(s.Sample("_MainTex", f.Uv0 - new Vector2(t.X, 0)));
        float range = MathF.Max(MathF.Max(ln, ls), MathF.Max(MathF.Max(le, lw), lm)) - MathF.Min(MathF.Min(ln, ls), MathF.Min(MathF.Min(le, lw), lm));
        bool low = s.IsKeywordEnabled("FXAA_LOW");
        float threshold = low ? 0.25f : 0.125f, reach = low ? 0.5f : 1f;
        if (range < threshold)
            return m;
        // The larger second difference tells which way the edge runs. With ln = 1 and the other
        // lumas 0, vertical is 1 and horizontal 0, so the taps go along x, as they do on a tie.
        Vector2 dir = MathF.Abs(ln + ls - 2f * lm) >= MathF.Abs(le + lw - 2f * lm) ? new Vector2(t.X, 0) : new Vector2(0, t.Y);
        Vector4 b = (s.Sample("_MainTex", f.Uv0 + dir * reach) + s.Sample("_MainTex", f.Uv0 - dir * reach)) * 0.5f;
        return new Vector4(Vector3.Lerp(Rgb(m), Rgb(b), 0.5f), m.W);
    }

    private static Vector4 Edges(in CpuFragment f, CpuShading s, float threshold)
    {
        Vector2 t = Texel(s);
        float l = Luma(s.Sample("_MainTex", f.Uv0));
        float dl = MathF.Abs(l - Luma(s.Sample("_MainTex", f.Uv0 - new Vector2(t.X, 0))));
        float dt = MathF.Abs(l - Luma(s.Sample("_MainTex", f.Uv0 + new Vector2(0, t.Y))));
        return new Vector4(dl >= threshold ? 1f : 0f, dt >= threshold ? 1f : 0f, 0f, 1f);
    }

    /// <summary>
    /// _MainTex is the edge picture here; its red and green flags serve directly as the coordinate
    /// into both lookup textures.
    /// </summary>
    private static Vector4 Weights(in CpuFragment f, CpuShading s)
    {
        Vector4 e = s.Sample("_MainTex", f.Uv0);
        var at = new Vector2(e.X, e.Y);
        return s.Sample("_AreaTex", at) * s.Sample("_SearchTex", at).X;
    }

    /// <summary>
    /// The weights X, Y, Z, W belong to the neighbours at left, +t.Y, right and -t.Y. Weights
    /// (0.25, 0, 0.25, 0) sum to 0.5, so the pixel becomes half itself and half the left-right
    /// mean.
    /// </summary>
    private static Vector4 SmaaBlend(in CpuFragment f, CpuShading s)
    {
        Vector2 t = Texel(s);
        Vector4 w = s.Sample("_BlendTex", f.Uv0), c = s.Sample("_MainTex", f.Uv0);
        float sum = w.X + w.Y + w.Z + w.W;
        if (!(sum > 0f))
            return c;
        Vector4 n = s.Sample("_MainTex", f.Uv0 - new Vector2(t.X, 0)) * w.X + s.Sample("_MainTex", f.Uv0 + new Vector2(0, t.Y)) * w.Y
            + s.Sample("_MainTex", f.Uv0 + new Vector2(t.X, 0)) * w.Z + s.Sample("_MainTex", f.Uv0 - new Vector2(0, t.Y)) * w.W;
        return Vector4.Lerp(c, n / sum, Math.Clamp(sum, 0f, 1f));
    }

    /// <summary>
    /// Order matters: bloom is added before tone mapping so that the curve compresses the sum, and
    /// the LUT follows because it accepts only 0..1. There is no instance state, so one Instance
    /// can be shared.
    /// </summary>
    private sealed class Uber : CpuProgram
    {
        public static readonly Uber Instance = new();

        public override bool Shade(in CpuFragment f, CpuShading s, out Vector4 color)
        {
            Vector2 st = f.Uv0;
            if (s.IsKeywordEnabled("DISTORTION"))
            {
                // A field value of 0.5 means no shift; at intensity 1 the extremes 0 and 1 move
                // the _MainTex fetch by 0.05.
                Vector4 field = s.Sample("_DistortionTex", f.Uv0);
                st += (new Vector2(field.X, field.Y) * 2f - Vector2.One) * s.GetFloat("_Distortion_Intensity", 0f) * 0.05f;
            }
            Vector4 c = s.Sample("_MainTex", st);
            Vector3 rgb = Rgb(c);
            if (s.IsKeywordEnabled("RADIAL_BLUR") || s.IsKeywordEnabled("TILT_SHIFT_BLUR") || s.IsKeywordEnabled("MOTION_BLUR"))
            {
                Vector4 b = s.Sample("_BlurredTex", f.Uv0);
                rgb = Vector3.Lerp(rgb, Rgb(b), Math.Clamp(b.W, 0f, 1f));
            }
            if (s.IsKeywordEnabled("BLOOM") || s.IsKeywordEnabled("BLOOM_LOW"))
                rgb += Rgb(s.Sample("_BloomTex", f.Uv0)) * s.GetVector("_Bloom_Settings", Vector4.Zero).X;
            if (s.IsKeywordEnabled("TONE_MAPPING_ACES"))
                rgb = Aces(rgb * s.GetFloat("_PostExposure", 1f));
            if (s.IsKeywordEnabled("USER_LUT"))
            {
                Vector4 p = s.GetVector("_UserLut_Params", Vector4.Zero);
                rgb = Vector3.Lerp(rgb, ApplyLut(s, rgb, p), p.W);
            }
            Vector4 tint = s.GetVector("_TintColor", Vector4.One);
            if (s.IsKeywordEnabled("COLOR_TINT"))
                rgb = Vector3.Lerp(rgb, rgb * Rgb(tint), tint.W);
            if (s.IsKeywordEnabled("TINT_BLEND_MODE"))
                rgb = Vector3.Lerp(rgb, Rgb(tint), tint.W);
            if (s.IsKeywordEnabled("FAKE_FLARE"))
                rgb += Flares(f.Uv0, s);
            if (s.IsKeywordEnabled("VIGNETTE"))
            {
                Vector4 centre = s.GetVector("_Vignette_Center", new Vector4(0.5f)), settings = s.GetVector("_Vignette_Settings", Vector4.Zero);
                // With settings (1, 2) and the default centre, a corner gives d = (0.5, 0.5), a
                // dot product of 0.5 and v = 0.25. The clamp keeps a negative base out of Pow.
                Vector2 d = Vector2.Abs(f.Uv0 - new Vector2(centre.X, centre.Y)) * settings.X;
                float v = MathF.Pow(Math.Clamp(1f - Vector2.Dot(d, d), 0f, 1f), settings.Y);
                rgb *= Vector3.Lerp(Rgb(s.GetVector("_Vignette_Color", new Vector4(0, 0, 0, 1))), Vector3.One, v);
            }
            color = new Vector4(rgb, s.IsKeywordEnabled("KEEP_ALPHA") ? c.W : 1f);
            return true;
        }

        // Up to eight soft discs, each the flare texture tinted by its light's colour and faded from its centre.
        private static Vector3 Flares(Vector2 uv, CpuShading s)
        {
            // Each light takes four floats in both arrays, so the shorter array bounds the loop
            // and a partial entry is skipped.
            ReadOnlySpan<float> lights = s.GetFloatArray("_Flare_LightArr"), colors = s.GetFloatArray("_Flare_Color");
            int count = Math.Min(Math.Min(8, lights.Length / 4), colors.Length / 4);
            float n = s.GetFloat("_Flare_Count", 0f), intensity = s.GetFloat("_Flare_Itensity", 1f);
            Vector3 sum = Vector3.Zero;
            for (int i = 0; i < count && i < n; i++)
            {
                var at = new Vector2(lights[i * 4], lights[i * 4 + 1]);
                // With a scale of 1 the fade reaches 0 at distance 0.25, where the texture
                // coordinate below also reaches the edge along an axis.
                float fade = Math.Clamp(1f - (uv - at).Length() * lights[i * 4 + 3] * 4f, 0f, 1f);
                var color = new Vector3(colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2]);
                sum += color * (colors[i * 4 + 3] * intensity * fade * fade) * Rgb(s.Sample("_FlareTex", (uv - at) * 2f + new Vector2(0.5f)));
            }
            return sum;
        }

        /// <summary>
        /// Reads a 3D table stored as a strip of slices, with blue choosing the slice. For a
        /// 1024x32 strip, so.XYZ is (1/1024, 1/32, 31): blue 0.5 gives z = 15.5, mixing slices 15
        /// and 16 equally. The half-texel offset hits texel centres. At blue 1 the slice past the
        /// end has weight 0.
        /// </summary>
        private static Vector3 ApplyLut(CpuShading s, Vector3 c, Vector4 so)
        {
            c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
            float z = c.Z * so.Z;
            float shift = MathF.Floor(z);
            Vector2 p = new Vector2(c.X, c.Y) * so.Z * new Vector2(so.X, so.Y) + new Vector2(so.X, so.Y) * 0.5f;
            p.X += shift * so.Y;
            return Vector3.Lerp(Rgb(s.Sample("_UserLut", p)), Rgb(s.Sample("_UserLut", p + new Vector2(so.Y, 0f))), z - shift);
        }
    }
}
