using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// What a CPU program reads during one draw: named values (the material's, then the scene's), the program's
/// keywords and the textures of the draw, sampled with each slot's wrap, filter and "_ST". Reused from draw to draw.
/// </summary>
public sealed class CpuShading
{
    private readonly Func<int, HeadlessTexture?> _texture;
    private MeshDrawCall _call;
    private string[] _keywords = [];

    internal CpuShading(Func<int, HeadlessTexture?> texture) => _texture = texture;

    /// <summary>The draw being shaded.</summary>
    public ref readonly MeshDrawCall Call => ref _call;

    internal void Begin(in MeshDrawCall call, string[] keywords)
    {
        _call = call;
        _keywords = keywords;
    }

    /// <summary>Where the fragment lies on the draw's target, 0 to 1 from the bottom left (for screen-space textures).</summary>
    public Vector2 ScreenUv(in CpuFragment fragment)
    {
        Vector4 clip = Vector4.Transform(new Vector4(fragment.WorldPosition, 1f), _call.View * _call.Projection);
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
    }

    /// <summary>True when the program was compiled with the keyword.</summary>
    public bool IsKeywordEnabled(string keyword) => Array.IndexOf(_keywords, keyword) >= 0;

    /// <summary>A vector value by name, or <paramref name="fallback"/>.</summary>
    public Vector4 GetVector(string name, Vector4 fallback) => _call.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>A float value by name, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback) => _call.TryGetValue(name, out var v) ? v.X : fallback;

    /// <summary>A float array by name (the material's, then the scene's), or an empty span.</summary>
    public ReadOnlySpan<float> GetFloatArray(string name)
    {
        if (_call.Parameters != null && _call.Parameters.TryGetArray(name, out var v))
            return v;
        if (_call.SceneParameters != null && _call.SceneParameters.TryGetArray(name, out v))
            return v;
        return default;
    }

    /// <summary>A matrix by name (the material's, then the scene's), or identity.</summary>
    public Matrix4x4 GetMatrix(string name)
    {
        if (_call.Parameters != null && _call.Parameters.TryGetMatrix(name, out var m))
            return m;
        if (_call.SceneParameters != null && _call.SceneParameters.TryGetMatrix(name, out m))
            return m;
        return Matrix4x4.Identity;
    }

    /// <summary>The size in texels of the texture in a slot, or (1, 1) when the slot is empty.</summary>
    public Vector2 GetTextureSize(string sampler)
    {
        TextureBindings? textures = _call.Textures;
        int slot = textures?.IndexOf(sampler) ?? -1;
        HeadlessTexture? tex = slot < 0 ? null : _texture(textures!.GetHandle(slot).Id);
        return tex == null ? Vector2.One : new Vector2(tex.Width, tex.Height);
    }

    /// <summary>True when the slot holds a texture.</summary>
    public bool HasTexture(string sampler)
    {
        TextureBindings? textures = _call.Textures;
        int slot = textures?.IndexOf(sampler) ?? -1;
        return slot >= 0 && _texture(textures!.GetHandle(slot).Id) != null;
    }

    /// <summary>
    /// Samples a texture slot at a UV after its "_ST" (uv × tiling + offset), repeating or clamping and
    /// bilinear or nearest as the slot says; an empty or missing slot reads white.
    /// </summary>
    public Vector4 Sample(string sampler, Vector2 uv)
    {
        TextureBindings? textures = _call.Textures;
        int slot = textures?.IndexOf(sampler) ?? -1;
        if (slot < 0)
            return Vector4.One;
        HeadlessTexture? tex = _texture(textures!.GetHandle(slot).Id);
        if (tex == null)
            return Vector4.One;
        Vector4 st = textures.GetScaleOffset(slot);
        uv = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W);
        bool repeat = textures.GetWrap(slot) == TextureWrapMode.Repeat;
        if (textures.GetFilter(slot) == FilterMode.Point)
            return tex.Texel(Wrap((int)MathF.Floor(uv.X * tex.Width), tex.Width, repeat), Wrap((int)MathF.Floor(uv.Y * tex.Height), tex.Height, repeat));
        float x = uv.X * tex.Width - 0.5f, y = uv.Y * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Wrap(x0, tex.Width, repeat), xb = Wrap(x0 + 1, tex.Width, repeat);
        int ya = Wrap(y0, tex.Height, repeat), yb = Wrap(y0 + 1, tex.Height, repeat);
        Vector4 bottom = Vector4.Lerp(tex.Texel(xa, ya), tex.Texel(xb, ya), fx);
        Vector4 top = Vector4.Lerp(tex.Texel(xa, yb), tex.Texel(xb, yb), fx);
        return Vector4.Lerp(bottom, top, fy);
    }

    /// <summary>
    /// Samples a shadow map by depth comparison, as GLSL's <c>texture(sampler2DShadow, vec3(uv, depth))</c> does:
    /// the fraction of the stored depth that is at least <c>coord.z</c>, over the four nearest texels weighted
    /// bilinearly (the nearest texel alone with point filtering), clamped at the edges. An empty slot or a texture
    /// that is not a shadow map gives 1 (lit).
    /// </summary>
    public float SampleShadow(string sampler, Vector3 coord)
    {
        TextureBindings? textures = _call.Textures;
        int slot = textures?.IndexOf(sampler) ?? -1;
        if (slot < 0 || _texture(textures!.GetHandle(slot).Id) is not { IsDepthTexture: true } tex)
            return 1f;
        if (textures.GetFilter(slot) == FilterMode.Point)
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
