using Gorsel.Engine.Core;
using System.Numerics;
using System.Text;

namespace Gorsel.Engine.Assets;

/// <summary>
/// A shader: its internal name ("GorselShader/UI/Default"), GLSL sources, the keywords it can be compiled
/// with, property defaults and render state. Keyword combinations become variants on first use.
/// Shaders are found by name through <see cref="Find"/>: the built-in "Diffuse" and every shader loaded
/// from a bundle and not destroyed (the last one loaded wins a name).
/// </summary>
public sealed class Shader : Asset
{
    static Shader()
    {
        Core.ResetRegistry.Register("Shader.ResetRegistry", ResetRegistry, ResetOrder.Engine);
    }

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Shader s_diffuse = CreateDiffuse();

    private readonly Dictionary<string, ShaderVariant> _variants = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);

    /// <summary>Creates a shader; it is not findable by name until <see cref="Register"/>.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords,
        IReadOnlyList<ShaderProperty> properties, RenderState renderState) : base(name)
    {
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Keywords = keywords.ToArray();
        Properties = properties.ToArray();
        RenderState = renderState ?? throw new ArgumentNullException(nameof(renderState));
        foreach (var p in Properties)
            _properties[p.Name] = p;
    }

    /// <summary>The built-in fallback shader "Diffuse": a texture times a colour, lit by nothing.</summary>
    public static Shader Diffuse => s_diffuse;

    /// <summary>Vertex stage source.</summary>
    public string VertexSource { get; }

    /// <summary>Fragment stage source.</summary>
    public string FragmentSource { get; }

    /// <summary>Keywords the shader can be compiled with.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Declared properties with their defaults.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Render state.</summary>
    public RenderState RenderState { get; }

    /// <summary>Render queue of the render state.</summary>
    public int RenderQueue => RenderState.Queue;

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
        foreach (var v in _variants.Values)
        {
            v.GpuProgram?.Dispose();
            v.GpuProgram = null;
        }
    }

    /// <summary>Forgets every registered shader (engine reset and tests); the built-ins stay.</summary>
    public static void ResetRegistry() => s_byName.Clear();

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
    /// The variant for a set of enabled keywords; keywords the shader does not declare are ignored.
    /// Made on first use, then cached; allocates only then (and for its lookup key).
    /// </summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabledKeywords)
    {
        var on = new List<string>();
        foreach (var k in Keywords)
        {
            if (enabledKeywords.Contains(k))
                on.Add(k);
        }
        string key = string.Join('|', on);
        if (!_variants.TryGetValue(key, out var variant))
        {
            var arr = on.ToArray();
            variant = new ShaderVariant(this, arr, Define(VertexSource, arr), Define(FragmentSource, arr));
            _variants.Add(key, variant);
        }
        return variant;
    }

    /// <summary>Variants made so far.</summary>
    public int VariantCount => _variants.Count;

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
