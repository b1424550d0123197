using Gorsel.Engine.Core;
using System.Numerics;
using System.Text;

namespace Gorsel.Engine.Assets;

/// <summary>
/// A shader: its internal name ("GorselShader/UI/Default"), one or more passes (GLSL sources, tags and own
/// render state each), the keywords it can be compiled with, property defaults, shader tags ("RenderType",
/// ...), its level of detail and a fallback shader for when that level is above the maximum in force.
/// Keyword combinations become variants per pass on first use. Shaders are found by name through
/// <see cref="Find"/>: the built-in "Diffuse" and every shader loaded from a bundle and not destroyed (the
/// last one loaded wins a name). Main thread.
/// </summary>
public sealed class Shader : Asset
{
    static Shader()
    {
        Core.ResetRegistry.Register("Shader.ResetRegistry", ResetRegistry, ResetOrder.Engine);
    }

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Shader s_diffuse = CreateDiffuse();

    private static int s_globalMaximumLod = int.MaxValue;

    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly ShaderPass[] _passes;
    private int _maximumLod = -1;

    /// <summary>Creates a one-pass shader; it is not findable by name until <see cref="Register"/>.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords,
        IReadOnlyList<ShaderProperty> properties, RenderState renderState)
        : this(name, [new ShaderPass("", vertexSource, fragmentSource, renderState)], keywords, properties)
    {
    }

    /// <summary>Creates a shader of passes with tags, a level of detail and a fallback shader name; not findable until <see cref="Register"/>.</summary>
    /// <exception cref="ArgumentException">No pass is given.</exception>
    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string> keywords,
        IReadOnlyList<ShaderProperty> properties, IReadOnlyDictionary<string, string>? tags = null, int lod = 0,
        string? fallback = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0)
            throw new ArgumentException($"SHADER: '{name}' has no pass.", nameof(passes));
        _passes = passes.ToArray();
        Keywords = keywords.ToArray();
        Properties = properties.ToArray();
        foreach (var p in Properties)
            _properties[p.Name] = p;
        if (tags != null)
        {
            foreach (var kv in tags)
                _tags[kv.Key] = kv.Value;
        }
        Lod = lod;
        Fallback = string.IsNullOrEmpty(fallback) ? null : fallback;
    }

    /// <summary>
    /// The highest shader level of detail drawn, for every shader without its own <see cref="MaximumLod"/>
    /// (the quality levels lower it); a shader above it draws as its fallback, or not at all. No limit by default.
    /// </summary>
    public static int GlobalMaximumLod
    {
        get => s_globalMaximumLod;
        set => s_globalMaximumLod = value < 0 ? int.MaxValue : value;
    }

    /// <summary>This shader's own maximum level of detail; -1 (the default) follows <see cref="GlobalMaximumLod"/>.</summary>
    public int MaximumLod
    {
        get => _maximumLod;
        set => _maximumLod = value < 0 ? -1 : value;
    }

    /// <summary>The shader's level of detail (higher is costlier); 0 draws whatever the maximum.</summary>
    public int Lod { get; }

    /// <summary>Name of the shader drawn instead when <see cref="Lod"/> is above the maximum in force, or none.</summary>
    public string? Fallback { get; }

    /// <summary>True when the shader's level of detail is within the maximum in force.</summary>
    public bool IsWithinLod => Lod <= (_maximumLod >= 0 ? _maximumLod : s_globalMaximumLod);

    /// <summary>
    /// The shader that draws in this one's place under the level-of-detail limit: itself when within it,
    /// else the first shader of its fallback chain that is (up to 8 steps), else none.
    /// </summary>
    public Shader? GetEffective()
    {
        Shader? s = this;
        for (int step = 0; step < 8 && s != null; step++)
        {
            if (s.IsWithinLod)
                return s;
            s = s.Fallback is { } f ? Find(f) : null;
        }
        return null;
    }

    /// <summary>The passes, in drawing order.</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;

    /// <summary>Number of passes.</summary>
    public int PassCount => _passes.Length;

    /// <summary>The shader's tags ("RenderType", "Queue", ...).</summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>A shader tag's value, or <paramref name="fallback"/>.</summary>
    public string GetTag(string tag, string fallback = "") => _tags.GetValueOrDefault(tag, fallback);

    /// <summary>Index of the first pass of that name, or -1.</summary>
    public int FindPass(string passName)
    {
        for (int i = 0; i < _passes.Length; i++)
        {
            if (_passes[i].Name == passName)
                return i;
        }
        return -1;
    }

    /// <summary>The built-in fallback shader "Diffuse": a texture times a colour, lit by nothing.</summary>
    public static Shader Diffuse => s_diffuse;

    /// <summary>Vertex stage source of the first pass.</summary>
    public string VertexSource => _passes[0].VertexSource;

    /// <summary>Fragment stage source of the first pass.</summary>
    public string FragmentSource => _passes[0].FragmentSource;

    /// <summary>Keywords the shader can be compiled with.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Declared properties with their defaults.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Render state of the first pass (its queue is the shader's).</summary>
    public RenderState RenderState => _passes[0].RenderState;

    /// <summary>Render queue of the render state.</summary>
    public int RenderQueue => RenderState.Queue;

    // NOTE: ids are never forgotten, not even on an engine reset: components keep the ids they looked up once.
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = [];

    /// <summary>A process-wide id of a property name (first 1), the same for the life of the process. Main thread.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_propertyIds.TryGetValue(name, out int id))
            return id;
        s_propertyNames.Add(name);
        id = s_propertyNames.Count;
        s_propertyIds[name] = id;
        return id;
    }

    /// <summary>The property name of an id from <see cref="PropertyToID"/>, or none for an unknown id.</summary>
    public static string? GetPropertyName(int id) => id >= 1 && id <= s_propertyNames.Count ? s_propertyNames[id - 1] : null;

    /// <summary>The shader of that name, or null. Main thread.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_byName.TryGetValue(name, out var shader) && !shader.IsDestroyed)
            return shader;
        return name == s_diffuse.Name ? s_diffuse : null;
    }

    /// <summary>Makes the shader findable by its name (replacing an earlier one of the name). Main thread.</summary>
    public void Register()
    {
        if (s_byName.TryGetValue(Name, out var earlier) && !ReferenceEquals(earlier, this))
            earlier.UnloadPrograms();
        s_byName[Name] = this;
    }

    /// <summary>Deletes the compiled programs of every variant; a later draw compiles them again. Main thread.</summary>
    public void UnloadPrograms()
    {
        foreach (var pass in _passes)
        {
            foreach (var v in pass.Variants.Values)
            {
                v.GpuProgram?.Dispose();
                v.GpuProgram = null;
            }
        }
    }

    /// <summary>Forgets every registered shader and the global level-of-detail limit (engine reset and tests); the built-ins stay.</summary>
    public static void ResetRegistry()
    {
        s_byName.Clear();
        s_globalMaximumLod = int.MaxValue;
    }

    /// <summary>True when the shader declares a property of that name.</summary>
    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>The declared property of that name, or null.</summary>
    public ShaderProperty? GetProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>True when the shader declares the keyword.</summary>
    public bool HasKeyword(string keyword)
    {
        foreach (var k in Keywords)
        {
            if (k == keyword)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The first pass's variant for a set of enabled keywords; keywords the shader does not declare are ignored.
    /// Made on first use, then cached; allocates only then (and for its lookup key).
    /// </summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabledKeywords) => GetVariant(enabledKeywords, null, 0);

    /// <summary>
    /// A pass's variant for the keywords enabled on a material and, optionally, globally (either list counts);
    /// keywords the shader does not declare are ignored. Made on first use, then cached; allocates for its lookup key.
    /// </summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabledKeywords, IReadOnlyCollection<string>? globalKeywords, int passIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(passIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(passIndex, _passes.Length);
        var on = new List<string>();
        foreach (var k in Keywords)
        {
            if (enabledKeywords.Contains(k) || (globalKeywords != null && globalKeywords.Contains(k)))
                on.Add(k);
        }
        string key = string.Join('|', on);
        ShaderPass pass = _passes[passIndex];
        if (!pass.Variants.TryGetValue(key, out var variant))
        {
            var arr = on.ToArray();
            variant = new ShaderVariant(this, arr, Define(pass.VertexSource, arr), Define(pass.FragmentSource, arr), passIndex);
            pass.Variants.Add(key, variant);
        }
        return variant;
    }

    /// <summary>Variants made so far, over every pass.</summary>
    public int VariantCount
    {
        get
        {
            int n = 0;
            foreach (var pass in _passes)
                n += pass.Variants.Count;
            return n;
        }
    }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        UnloadPrograms();
        if (s_byName.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this))
            s_byName.Remove(Name);
    }

    // Defines go after the #version line, which GLSL requires to come first.
    private static string Define(string source, string[] keywords)
    {
        if (keywords.Length == 0)
            return source;
        var defines = new StringBuilder();
        foreach (var k in keywords)
            defines.Append("#define ").Append(k).Append(" 1\n");
        int at = 0;
        var trimmed = source.AsSpan().TrimStart();
        if (trimmed.StartsWith("#version"))
        {
            int lineEnd = source.IndexOf('\n', source.Length - trimmed.Length);
            at = lineEnd < 0 ? source.Length : lineEnd + 1;
        }
        return string.Concat(source.AsSpan(0, at), at == source.Length && at > 0 && source[^1] != '\n' ? "\n" : "", defines.ToString(), source.AsSpan(at));
    }

    private static Shader CreateDiffuse()
    {
        const string vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            void main() {
                fragTexCoord = vertexTexCoord;
                fragColor = vertexColor;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform vec4 _Color;
            out vec4 finalColor;
            void main() {
                finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            }
            """;
        return new Shader("Diffuse", vertex, fragment, [],
            [
                new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
                new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
            ],
            RenderState.Opaque);
    }
}
