namespace Gorsel.Engine.Rendering;

/// <summary>
/// A render target as a <see cref="CommandBuffer"/> records it: a texture, a temporary texture by property id
/// (<see cref="CommandBuffer.GetTemporaryRT"/>), or a built-in target resolved when the buffer runs.
/// </summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(Assets.Texture? texture, int nameId, BuiltinRenderTextureType builtin)
    {
        Texture = texture;
        NameId = nameId;
        Builtin = builtin;
    }

    /// <summary>The texture named, or none.</summary>
    public Assets.Texture? Texture { get; }

    /// <summary>The property id of a temporary texture (meaningful when neither a texture nor a built-in target is named).</summary>
    public int NameId { get; }

    /// <summary>The built-in target named, or <see cref="BuiltinRenderTextureType.None"/>.</summary>
    public BuiltinRenderTextureType Builtin { get; }

    /// <summary>True when the identifier names a temporary texture by id.</summary>
    public bool IsTemporary => Texture == null && Builtin == BuiltinRenderTextureType.None;

    /// <summary>A texture (a render texture as a target; any texture as a source).</summary>
    public static RenderTargetIdentifier Of(Assets.Texture texture) => new(texture ?? throw new ArgumentNullException(nameof(texture)), 0, BuiltinRenderTextureType.None);

    /// <summary>A temporary texture by its property id (<see cref="Assets.Shader.PropertyToID"/>).</summary>
    public static RenderTargetIdentifier Of(int nameId) => new(null, nameId, BuiltinRenderTextureType.None);

    /// <summary>A built-in target.</summary>
    public static RenderTargetIdentifier Of(BuiltinRenderTextureType builtin) => new(null, 0, builtin);

    public static implicit operator RenderTargetIdentifier(Assets.Texture texture) => Of(texture);

    public static implicit operator RenderTargetIdentifier(int nameId) => Of(nameId);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => Of(builtin);
}
