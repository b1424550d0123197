namespace Gorsel.Engine.Assets;

/// <summary>
/// One pass of a shader: its name, its tags ("LightMode" says when the pass runs, e.g. "Always" for an
/// outline pass), its own fixed-function state and GLSL sources. Keyword variants are made per pass on first use.
/// </summary>
public sealed class ShaderPass
{
    private static readonly Dictionary<string, string> s_noTags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags;

    /// <summary>A pass; <paramref name="tags"/> are copied.</summary>
    public ShaderPass(string name, string vertexSource, string fragmentSource, RenderState renderState,
        IReadOnlyDictionary<string, string>? tags = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        RenderState = renderState ?? throw new ArgumentNullException(nameof(renderState));
        _tags = tags is { Count: > 0 } ? new Dictionary<string, string>(tags, StringComparer.Ordinal) : s_noTags;
    }

    /// <summary>The pass's name (may be empty).</summary>
    public string Name { get; }

    /// <summary>Vertex stage source.</summary>
    public string VertexSource { get; }

    /// <summary>Fragment stage source.</summary>
    public string FragmentSource { get; }

    /// <summary>The state the pass draws with.</summary>
    public RenderState RenderState { get; }

    /// <summary>The pass's tags.</summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>The "LightMode" tag, or the empty text.</summary>
    public string LightMode => _tags.GetValueOrDefault("LightMode", "");

    /// <summary>A tag's value, or <paramref name="fallback"/>.</summary>
    public string GetTag(string tag, string fallback = "") => _tags.GetValueOrDefault(tag, fallback);

    internal Dictionary<string, ShaderVariant> Variants { get; } = new(StringComparer.Ordinal);
}
