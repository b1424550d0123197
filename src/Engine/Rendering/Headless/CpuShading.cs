using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// What a CPU program reads during one draw: named values (the material's, then the scene's), the program's
/// keywords and the textures of the draw, sampled with each slot's wrap, filter and "_ST". Values, keywords and
/// slots read by name are resolved once per draw (then found by the name string's reference), so reading them per
/// fragment is cheap; float arrays and matrices are not kept, and programs that need them per fragment read them in
/// <see cref="CpuProgram.BeginDraw"/>. Fragments of one draw may be shaded on several threads at once: every read
/// here is safe to make from any of them. Reused from draw to draw.
/// </summary>
public sealed class CpuShading
{
    private readonly Func<int, HeadlessTexture?> _texture;
    private readonly DrawNameCache<(bool Found, Vector4 Value)> _values = new();
    private readonly DrawNameCache<bool> _keywordCache = new();
    private readonly DrawNameCache<CpuSampler> _samplers = new();
    private MeshDrawCall _call;
    private Matrix4x4 _viewProjection;
    private string[] _keywords = [];

    internal CpuShading(Func<int, HeadlessTexture?> texture) => _texture = texture;

    /// <summary>The draw being shaded.</summary>
    public ref readonly MeshDrawCall Call => ref _call;

    /// <summary>The draw's view × projection (world space to clip space).</summary>
    public ref readonly Matrix4x4 ViewProjection => ref _viewProjection;

    internal void Begin(in MeshDrawCall call, string[] keywords)
    {
        _call = call;
        _keywords = keywords;
        _viewProjection = call.View * call.Projection;
        _values.Clear();
        _keywordCache.Clear();
        _samplers.Clear();
    }

    /// <summary>Where the fragment lies on the draw's target, 0 to 1 from the bottom left (for screen-space textures).</summary>
    public Vector2 ScreenUv(in CpuFragment fragment)
    {
        Vector4 clip = Vector4.Transform(new Vector4(fragment.WorldPosition, 1f), _viewProjection);
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
    }

    /// <summary>True when the program was compiled with the keyword.</summary>
    public bool IsKeywordEnabled(string keyword)
    {
        if (_keywordCache.TryGet(keyword, out bool enabled))
            return enabled;
        enabled = Array.IndexOf(_keywords, keyword) >= 0;
        _keywordCache.Add(keyword, enabled);
        return enabled;
    }

    /// <summary>A vector value by name, or <paramref name="fallback"/>.</summary>
    public Vector4 GetVector(string name, Vector4 fallback) => TryGetValue(name, out Vector4 v) ? v : fallback;

    /// <summary>A float value by name, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback) => TryGetValue(name, out Vector4 v) ? v.X : fallback;

    private bool TryGetValue(string name, out Vector4 value)
    {
        if (!_values.TryGet(name, out var entry))
        {
            entry.Found = _call.TryGetValue(name, out entry.Value);
            _values.Add(name, entry);
        }
        value = entry.Value;
        return entry.Found;
    }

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

    /// <summary>A texture slot of the draw, to sample per fragment; an empty sampler when the slot is missing or empty.</summary>
    public CpuSampler GetSampler(string sampler)
    {
        if (_samplers.TryGet(sampler, out CpuSampler resolved))
            return resolved;
        TextureBindings? textures = _call.Textures;
        int slot = textures?.IndexOf(sampler) ?? -1;
        HeadlessTexture? tex = slot < 0 ? null : _texture(textures!.GetHandle(slot).Id);
        resolved = tex == null
            ? default
            : new CpuSampler(tex, textures!.GetScaleOffset(slot), textures.GetWrap(slot) == TextureWrapMode.Repeat, textures.GetFilter(slot) == FilterMode.Point);
        _samplers.Add(sampler, resolved);
        return resolved;
    }

    /// <summary>The size in texels of the texture in a slot, or (1, 1) when the slot is empty.</summary>
    public Vector2 GetTextureSize(string sampler) => GetSampler(sampler).Size;

    /// <summary>True when the slot holds a texture.</summary>
    public bool HasTexture(string sampler) => GetSampler(sampler).Texture != null;

    /// <summary>
    /// Samples a texture slot at a UV after its "_ST" (uv × tiling + offset), repeating or clamping and
    /// bilinear or nearest as the slot says; an empty or missing slot reads white.
    /// </summary>
    public Vector4 Sample(string sampler, Vector2 uv) => GetSampler(sampler).Sample(uv);

    /// <summary>
    /// Samples a shadow map by depth comparison, as GLSL's <c>texture(sampler2DShadow, vec3(uv, depth))</c> does
    /// (<see cref="CpuSampler.SampleShadow"/>). An empty slot or a texture that is not a shadow map gives 1 (lit).
    /// </summary>
    public float SampleShadow(string sampler, Vector3 coord) => GetSampler(sampler).SampleShadow(coord);
}
