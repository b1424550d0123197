namespace Gorsel.Engine.Assets;

/// <summary>
/// Fixed-function state a shader pass draws with. Each of blending, depth write, depth test and culling may
/// instead name a material float property ("[_SrcBlend]" in a shader file) whose value decides it per material,
/// numbered as materials store them (<see cref="BlendFactorFromNumber"/>, <see cref="CompareFromNumber"/>;
/// culling 0 off, 1 front, 2 back; depth write 0 or 1).
/// </summary>
/// <param name="SrcBlend">Source blend factor; One with DstBlend Zero means no blending.</param>
/// <param name="DstBlend">Destination blend factor.</param>
/// <param name="ZWrite">Writes depth.</param>
/// <param name="ZTest">Depth comparison.</param>
/// <param name="Cull">Face culling.</param>
/// <param name="Queue">Render queue: 2000 opaque geometry, 3000 transparent, UI draws in its own order.</param>
public sealed record RenderState(BlendFactor SrcBlend = BlendFactor.One, BlendFactor DstBlend = BlendFactor.Zero,
    bool ZWrite = true, CompareFunction ZTest = CompareFunction.LessEqual, CullMode Cull = CullMode.Back, int Queue = 2000)
{
    /// <summary>Opaque geometry defaults.</summary>
    public static RenderState Opaque { get; } = new();

    /// <summary>Alpha-blended, no depth write, no culling: the UI's state.</summary>
    public static RenderState Transparent { get; } = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false,
        CompareFunction.LessEqual, CullMode.Off, 3000);

    /// <summary>Material float property giving the source blend factor, or none.</summary>
    public string? SrcBlendProperty { get; init; }

    /// <summary>Material float property giving the destination blend factor, or none.</summary>
    public string? DstBlendProperty { get; init; }

    /// <summary>Material float property giving depth write (0 or 1), or none.</summary>
    public string? ZWriteProperty { get; init; }

    /// <summary>Material float property giving the depth test, or none.</summary>
    public string? ZTestProperty { get; init; }

    /// <summary>Material float property giving the culling (0 off, 1 front, 2 back), or none.</summary>
    public string? CullProperty { get; init; }

    /// <summary>True when the state blends.</summary>
    public bool Blends => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;

    /// <summary>
    /// A blend factor from its stored number: 0 zero, 1 one, 2 destination colour, 3 source colour, 4 one minus
    /// destination colour, 5 source alpha, 6 one minus source colour, 7 destination alpha, 8 one minus destination
    /// alpha, 10 one minus source alpha; anything else is one.
    /// </summary>
    public static BlendFactor BlendFactorFromNumber(int number) => number switch
    {
        0 => BlendFactor.Zero,
        2 => BlendFactor.DstColor,
        3 => BlendFactor.SrcColor,
        4 => BlendFactor.OneMinusDstColor,
        5 => BlendFactor.SrcAlpha,
        6 => BlendFactor.OneMinusSrcColor,
        7 => BlendFactor.DstAlpha,
        8 => BlendFactor.OneMinusDstAlpha,
        10 => BlendFactor.OneMinusSrcAlpha,
        _ => BlendFactor.One,
    };

    /// <summary>A depth comparison from its stored number: 0 off (always passes), 1 never, 2 less, 3 equal, 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always.</summary>
    public static CompareFunction CompareFromNumber(int number) => number is >= 1 and <= 8 ? (CompareFunction)(number - 1) : CompareFunction.Always;
}
