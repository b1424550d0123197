using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets;

/// <summary>
/// Shader values and keywords that hold for every draw: a material's own value of a property wins over a
/// global one, and a keyword counts as enabled when the material or the globals enable it. Components that
/// drive shaders from outside (shadow map, shared screen textures, fog) set them here. Main thread; setting
/// an existing name allocates nothing.
/// </summary>
public static class ShaderGlobals
{
    static ShaderGlobals()
    {
        ResetRegistry.Register("ShaderGlobals.Reset", Reset, ResetOrder.Engine);
    }

    private static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Matrix4x4> s_matrices = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture?> s_textures = new(StringComparer.Ordinal);
    private static readonly List<string> s_textureNames = [];
    private static readonly List<string> s_keywords = [];
    private static readonly HashSet<string> s_floats = new(StringComparer.Ordinal);
    private static readonly Rendering.ShaderParameters s_arrays = new();

    /// <summary>The globally enabled keywords, in the order they were enabled.</summary>
    public static IReadOnlyList<string> EnabledKeywords => s_keywords;

    /// <summary>Changes on every keyword change, so cached variants can be refreshed.</summary>
    public static int KeywordVersion { get; private set; }

    /// <summary>Changes on every value change.</summary>
    public static int ValueVersion { get; private set; }

    /// <summary>Enables a keyword for every material.</summary>
    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (s_keywords.Contains(keyword))
            return;
        s_keywords.Add(keyword);
        KeywordVersion++;
    }

    /// <summary>Disables a global keyword (materials that enable it themselves keep it).</summary>
    public static void DisableKeyword(string keyword)
    {
        if (keyword != null && s_keywords.Remove(keyword))
            KeywordVersion++;
    }

    /// <summary>True when the keyword is enabled globally.</summary>
    public static bool IsKeywordEnabled(string keyword) => s_keywords.Contains(keyword);

    /// <summary>Sets a global float (stored in X).</summary>
    public static void SetFloat(string name, float value)
    {
        SetVector(name, new Vector4(value, 0f, 0f, 0f));
        s_floats.Add(name);
    }

    /// <summary>Sets a global colour.</summary>
    public static void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    /// <summary>Sets a global vector.</summary>
    public static void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_vectors[name] = value;
        s_floats.Remove(name);
        ValueVersion++;
    }

    /// <summary>Sets a global matrix (row vectors: v * M).</summary>
    public static void SetMatrix(string name, Matrix4x4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_matrices[name] = value;
        ValueVersion++;
    }

    /// <summary>Sets a global texture (null clears it).</summary>
    public static void SetTexture(string name, Texture? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_textures.ContainsKey(name))
            s_textureNames.Add(name);
        s_textures[name] = value;
        ValueVersion++;
    }

    /// <summary>Sets a global float array (copied; allocates only when it grows).</summary>
    public static void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_arrays.SetFloatArray(name, values);
        ValueVersion++;
    }

    /// <summary>A global float array, or an empty span.</summary>
    public static ReadOnlySpan<float> GetFloatArray(string name) => s_arrays.TryGetArray(name, out var v) ? v : default;

    /// <summary>A global float; 0 when never set.</summary>
    public static float GetFloat(string name) => s_vectors.TryGetValue(name, out var v) ? v.X : 0f;

    /// <summary>A global vector; zero when never set.</summary>
    public static Vector4 GetVector(string name) => s_vectors.GetValueOrDefault(name);

    /// <summary>A global vector, when set.</summary>
    public static bool TryGetVector(string name, out Vector4 value) => s_vectors.TryGetValue(name, out value);

    /// <summary>A global matrix; identity when never set.</summary>
    public static Matrix4x4 GetMatrix(string name) => s_matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>A global matrix, when set.</summary>
    public static bool TryGetMatrix(string name, out Matrix4x4 value) => s_matrices.TryGetValue(name, out value);

    /// <summary>The names of the global textures set so far (one set to none stays listed), in the order first set.</summary>
    public static IReadOnlyList<string> TextureNames => s_textureNames;

    /// <summary>A global texture, or none.</summary>
    public static Texture? GetTexture(string name) => s_textures.GetValueOrDefault(name);

    /// <summary>Copies every global float, vector, float array and matrix into draw parameters (floats stay floats). Allocates nothing once the parameters hold the names.</summary>
    public static void CopyValuesTo(Rendering.ShaderParameters into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < s_arrays.ArrayCount; i++)
            into.CopyArrayFrom(s_arrays, i);
        foreach (var kv in s_matrices)
            into.SetMatrix(kv.Key, kv.Value);
        foreach (var kv in s_vectors)
        {
            if (s_floats.Contains(kv.Key))
                into.Set(kv.Key, kv.Value.X);
            else
                into.Set(kv.Key, kv.Value);
        }
    }

    /// <summary>Forgets every global value and keyword (engine reset).</summary>
    public static void Reset()
    {
        s_vectors.Clear();
        s_floats.Clear();
        s_matrices.Clear();
        s_textures.Clear();
        s_textureNames.Clear();
        s_arrays.CopyFrom(new Rendering.ShaderParameters());
        s_keywords.Clear();
        KeywordVersion++;
        ValueVersion++;
    }
}
