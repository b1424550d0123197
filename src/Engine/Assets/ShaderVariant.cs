using System.Text.RegularExpressions;

namespace Gorsel.Engine.Assets;

/// <summary>
/// One keyword combination of a shader: the GLSL sources with the enabled keywords defined. Made on first
/// use and kept by its shader; the rendering code compiles it and keeps the program in <see cref="GpuProgram"/>.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, string[] keywords, string vertexSource, string fragmentSource, int passIndex = 0)
    {
        PassIndex = passIndex;
        Shader = shader;
        Keywords = keywords;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>The shader this variant belongs to.</summary>
    public Shader Shader { get; }

    /// <summary>The pass of the shader this variant compiles.</summary>
    public int PassIndex { get; }

    /// <summary>Enabled keywords, in declaration order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Vertex stage source with the keywords defined.</summary>
    public string VertexSource { get; }

    /// <summary>Fragment stage source with the keywords defined.</summary>
    public string FragmentSource { get; }

    /// <summary>
    /// True when either stage declares a sampler uniform named <paramref name="name"/> ("uniform sampler2D _MainTex;").
    /// The names are read from the sources on the first call; after that nothing allocates.
    /// </summary>
    public bool SamplesTexture(string name)
    {
        _samplers ??= ReadSamplers(VertexSource, FragmentSource);
        return _samplers.Contains(name);
    }

    private HashSet<string>? _samplers;

    private static HashSet<string> ReadSamplers(string vertex, string fragment)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string source in (ReadOnlySpan<string>)[vertex, fragment])
        {
            foreach (Match m in s_sampler.Matches(source))
                names.Add(m.Groups[1].Value);
        }
        return names;
    }

    private static readonly Regex s_sampler = new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?sampler\w*\s+(\w+)", RegexOptions.CultureInvariant);

    /// <summary>The compiled program, set by the rendering code; disposed with the shader.</summary>
    public IDisposable? GpuProgram { get; set; }
}
