using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// One texture slot of a draw as CPU programs sample it: the texture, its "_ST" (uv × tiling + offset), repeat or
/// clamp, bilinear or nearest. An empty slot reads white (and lit, as a shadow map). Resolve it once per draw
/// (<see cref="CpuShading.GetSampler"/>) and sample it per fragment; safe to read from several threads.
/// </summary>
public readonly struct CpuSampler
{
    internal CpuSampler(HeadlessTexture? texture, Vector4 scaleOffset, bool repeat, bool point)
    {
        Texture = texture;
        ScaleOffset = scaleOffset;
        Repeat = repeat;
        Point = point;
    }

    /// <summary>The slot's texture, or null when the slot is empty or missing.</summary>
    public HeadlessTexture? Texture { get; }

    /// <summary>Tiling in xy, offset in zw.</summary>
    public Vector4 ScaleOffset { get; }

    /// <summary>True when UVs outside 0-1 repeat; clamped to the edge texels otherwise.</summary>
    public bool Repeat { get; }

    /// <summary>True for nearest-texel sampling; bilinear otherwise.</summary>
    public bool Point { get; }

    /// <summary>The size in texels, or (1, 1) for an empty slot.</summary>
    public Vector2 Size => Texture is { } t ? new Vector2(t.Width, t.Height) : Vector2.One;

    /// <summary>The colour at a UV after the slot's "_ST"; white for an empty slot.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        if (Texture is not { } tex)
            return Vector4.One;
        Vector4 st = ScaleOffset;
        return Filter(tex, new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W), Repeat, Point);
    }

    /// <summary>A texture read at a UV (no "_ST"), nearest or bilinear over the four nearest texel centres.</summary>
    internal static Vector4 Filter(HeadlessTexture tex, Vector2 uv, bool repeat, bool point)
    {
        int w = tex.Width, h = tex.Height;
        if (point)
            return tex.Texel(Wrap((int)MathF.Floor(uv.X * w), w, repeat), Wrap((int)MathF.Floor(uv.Y * h), h, repeat));
        float x = uv.X * w - 0.5f, y = uv.Y * h - 0.5f;
        float fx0 = MathF.Floor(x), fy0 = MathF.Floor(y);
        int x0 = (int)fx0, y0 = (int)fy0;
        float fx = x - fx0, fy = y - fy0;
        int xa = Wrap(x0, w, repeat), xb = Wrap(x0 + 1, w, repeat);
        int ya = Wrap(y0, h, repeat), yb = Wrap(y0 + 1, h, repeat);
        Vector4 bottom = Vector4.Lerp(tex.Texel(xa, ya), tex.Texel(xb, ya), fx);
        Vector4 top = Vector4.Lerp(tex.Texel(xa, yb), tex.Texel(xb, yb), fx);
        return Vector4.Lerp(bottom, top, fy);
    }

    /// <summary>
    /// A shadow map read by depth comparison, as GLSL's <c>texture(sampler2DShadow, vec3(uv, depth))</c>: the fraction
    /// of the stored depth that is at least <c>coord.z</c>, over the four nearest texels weighted bilinearly (the nearest
    /// alone with point filtering), clamped at the edges. An empty slot or a texture without depth gives 1 (lit).
    /// </summary>
    public float SampleShadow(Vector3 coord)
    {
        if (Texture is not { IsDepthTexture: true } tex)
            return 1f;
        if (Point)
            return tex.CompareDepth((int)MathF.Floor(coord.X * tex.Width), (int)MathF.Floor(coord.Y * tex.Height), coord.Z);
        float x = coord.X * tex.Width - 0.5f, y = coord.Y * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float bottom = Lerp(tex.CompareDepth(x0, y0, coord.Z), tex.CompareDepth(x0 + 1, y0, coord.Z), fx);
        float top = Lerp(tex.CompareDepth(x0, y0 + 1, coord.Z), tex.CompareDepth(x0 + 1, y0 + 1, coord.Z), fx);
        return Lerp(bottom, top, fy);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static int Wrap(int i, int size, bool repeat) => repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);
}
