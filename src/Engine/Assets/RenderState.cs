namespace Gorsel.Engine.Assets;

/// <summary>Fixed-function state a shader draws with.</summary>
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

    /// <summary>True when the state blends.</summary>
    public bool Blends => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;
}
