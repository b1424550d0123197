using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>The fixed-function state one mesh draw uses: blend factors, depth test and write, face culling.</summary>
/// <param name="SrcBlend">Factor of the drawn colour; One with <paramref name="DstBlend"/> Zero writes it as it is.</param>
/// <param name="DstBlend">Factor of the colour already there.</param>
/// <param name="ZWrite">Writes depth.</param>
/// <param name="ZTest">Depth comparison of the drawn fragment against the stored depth.</param>
/// <param name="Cull">Faces not drawn; front faces are those wound clockwise as the viewer sees them.</param>
public readonly record struct RasterState(BlendFactor SrcBlend, BlendFactor DstBlend, bool ZWrite, CompareFunction ZTest, CullMode Cull)
{
    /// <summary>Opaque geometry: no blending, depth tested and written, back faces culled.</summary>
    public static RasterState Opaque => new(BlendFactor.One, BlendFactor.Zero, true, CompareFunction.LessEqual, CullMode.Back);

    /// <summary>True when the state blends.</summary>
    public bool Blends => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;
}
