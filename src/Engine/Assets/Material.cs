using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets;

/// <summary>
/// A shader with values for its properties and a set of enabled keywords. Values not set read as the
/// shader's defaults. Main thread.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private readonly List<string> _keywords = [];
    private readonly List<string> _disabledPasses = [];
    private readonly Dictionary<string, string> _tagOverrides = new(StringComparer.Ordinal);

    /// <summary>A new material of a shader, named after it.</summary>
    public Material(Shader shader) : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        Shader = shader;
        LiveCount++;
    }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source) : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        Shader = source.Shader;
        RenderQueueOverride = source.RenderQueueOverride;
        foreach (var kv in source._vectors)
            _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        ExtraValues.CopyFrom(source.ExtraValues);
        _keywords.AddRange(source._keywords);
        _disabledPasses.AddRange(source._disabledPasses);
        foreach (var kv in source._tagOverrides)
            _tagOverrides[kv.Key] = kv.Value;
        LiveCount++;
    }

    /// <summary>
    /// Takes every value, texture, keyword, pass switch, tag override and the queue of another material (not its
    /// shader or name). Allocates nothing once this material has held as many values.
    /// </summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        RenderQueueOverride = source.RenderQueueOverride;
        _vectors.Clear();
        foreach (var kv in source._vectors)
            _vectors[kv.Key] = kv.Value;
        _textures.Clear();
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        ExtraValues.CopyFrom(source.ExtraValues);
        bool same = _keywords.Count == source._keywords.Count;
        for (int i = 0; same && i < _keywords.Count; i++)
            same = _keywords[i] == source._keywords[i];
        if (!same)
        {
            _keywords.Clear();
            _keywords.AddRange(source._keywords);
            KeywordVersion++;
        }
        _disabledPasses.Clear();
        _disabledPasses.AddRange(source._disabledPasses);
        _tagOverrides.Clear();
        foreach (var kv in source._tagOverrides)
            _tagOverrides[kv.Key] = kv.Value;
    }

    /// <summary>Materials made and not yet destroyed (diagnostics and leak checks; main thread).</summary>
    public static int LiveCount { get; private set; }

    /// <summary>The shader.</summary>
    public Shader Shader { get; set; }

    /// <summary>-1 to use the shader's queue, else the queue to draw in.</summary>
    public int RenderQueueOverride { get; set; } = -1;

    /// <summary>The queue the material draws in.</summary>
    public int RenderQueue => RenderQueueOverride >= 0 ? RenderQueueOverride : Shader.RenderQueue;

    /// <summary>Enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> EnabledKeywords => _keywords;

    /// <summary>Changes on every keyword change; lets a renderer cache its variant.</summary>
    public int KeywordVersion { get; private set; }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => Shader.HasProperty(name);

    /// <summary>Sets a float (stored in X).</summary>
    public void SetFloat(string name, float value) => _vectors[name] = new Vector4(value, 0, 0, 0);

    /// <summary>The float value: set, else the shader default, else 0.</summary>
    public float GetFloat(string name) => GetVector(name).X;

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    /// <summary>The colour value: set, else the shader default, else transparent black.</summary>
    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Sets a four-component vector.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>The vector value: set, else the shader default, else zero.</summary>
    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v))
            return v;
        return Shader.GetProperty(name)?.Default ?? Vector4.Zero;
    }

    /// <summary>Sets a texture (null clears it), keeping its scale and offset.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        var slot = _textures.GetValueOrDefault(name, TextureSlot.Default);
        _textures[name] = slot with { Texture = texture };
    }

    /// <summary>The texture set for the property, or null.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s.Texture : null;

    /// <summary>Sets a texture property's tiling.</summary>
    public void SetTextureScale(string name, Vector2 scale) =>
        _textures[name] = _textures.GetValueOrDefault(name, TextureSlot.Default) with { Scale = scale };

    /// <summary>A texture property's tiling; (1, 1) when never set.</summary>
    public Vector2 GetTextureScale(string name) => _textures.GetValueOrDefault(name, TextureSlot.Default).Scale;

    /// <summary>Sets a texture property's offset.</summary>
    public void SetTextureOffset(string name, Vector2 offset) =>
        _textures[name] = _textures.GetValueOrDefault(name, TextureSlot.Default) with { Offset = offset };

    /// <summary>A texture property's offset; (0, 0) when never set.</summary>
    public Vector2 GetTextureOffset(string name) => _textures.GetValueOrDefault(name, TextureSlot.Default).Offset;

    /// <summary>Names of the texture properties that were set.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>Enables a keyword (nothing when already enabled).</summary>
    public void EnableKeyword(string keyword)
    {
        if (_keywords.Contains(keyword))
            return;
        _keywords.Add(keyword);
        KeywordVersion++;
    }

    /// <summary>Disables a keyword (nothing when not enabled).</summary>
    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
            KeywordVersion++;
    }

    /// <summary>True when the keyword is enabled.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Disables every keyword.</summary>
    public void ClearKeywords()
    {
        if (_keywords.Count == 0)
            return;
        _keywords.Clear();
        KeywordVersion++;
    }

    /// <summary>Sets a float array ("uniform float name[N]"); the values are copied. Allocates only when the array grows.</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ExtraValues.SetFloatArray(name, values);
    }

    /// <summary>Sets a vector array ("uniform vec4 name[N]"); the values are copied.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ExtraValues.SetVectorArray(name, values);
    }

    /// <summary>The float array set under the name, or an empty span.</summary>
    public ReadOnlySpan<float> GetFloatArray(string name) => ExtraValues.TryGetArray(name, out var values) ? values : default;

    /// <summary>Sets a matrix (row vectors: v * M).</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ExtraValues.SetMatrix(name, value);
    }

    /// <summary>The matrix set under the name, or identity.</summary>
    public Matrix4x4 GetMatrix(string name) => ExtraValues.TryGetMatrix(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>The material's float arrays and matrices, handed to every draw of it.</summary>
    public Rendering.ShaderParameters ExtraValues { get; } = new();

    /// <summary>
    /// Switches the shader's passes whose "LightMode" tag (or, for a pass without one, whose name) is
    /// <paramref name="passName"/> on or off for this material; every pass is on until switched off.
    /// </summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(passName);
        if (enabled)
            _disabledPasses.Remove(passName);
        else if (!_disabledPasses.Contains(passName))
            _disabledPasses.Add(passName);
    }

    /// <summary>False when passes of that light mode (or name) were switched off on this material.</summary>
    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    /// <summary>True when this material draws the pass (its light mode, or its name, is not switched off).</summary>
    public bool IsPassEnabled(ShaderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_disabledPasses.Count == 0)
            return true;
        string key = pass.LightMode.Length > 0 ? pass.LightMode : pass.Name;
        return !_disabledPasses.Contains(key);
    }

    /// <summary>Overrides a shader tag for this material ("RenderType" for the blend modes); the empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (string.IsNullOrEmpty(value))
            _tagOverrides.Remove(tag);
        else
            _tagOverrides[tag] = value;
    }

    /// <summary>The material's override of a tag, else the shader's tag, else <paramref name="fallback"/>.</summary>
    public string GetTag(string tag, string fallback = "") =>
        _tagOverrides.TryGetValue(tag, out var v) ? v : Shader.GetTag(tag, fallback);

    /// <summary>The shader variant for the enabled keywords.</summary>
    public ShaderVariant GetVariant() => Shader.GetVariant(_keywords);

    /// <inheritdoc/>
    protected override void OnAssetDestroyed() => LiveCount--;

    private readonly record struct TextureSlot(Texture? Texture, Vector2 Scale, Vector2 Offset)
    {
        public static TextureSlot Default => new(null, Vector2.One, Vector2.Zero);
    }
}
