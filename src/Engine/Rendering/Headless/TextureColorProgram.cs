using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>"_MainTex" × "_Color" × vertex colour; with "UI_GRAY" the result turns grey, and alpha below "_Cutoff" is discarded.</summary>
internal sealed class TextureColorProgram : CpuProgram
{
    // The same loop as the base's, with the calls to this sealed class's Shade bound directly.
    public override void ShadeSpan(ReadOnlySpan<CpuFragment> fragments, CpuShading shading, Span<Vector4> colors, Span<bool> kept)
    {
        for (int i = 0; i < fragments.Length; i++)
            kept[i] = Shade(fragments[i], shading, out colors[i]);
    }

    public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
    {
        color = shading.Sample("_MainTex", fragment.Uv0) * shading.GetVector("_Color", Vector4.One) * fragment.Color;
        if (shading.IsKeywordEnabled("UI_GRAY"))
        {
            float g = color.X * 0.299f + color.Y * 0.587f + color.Z * 0.114f;
            color = new Vector4(g, g, g, color.W);
        }
        return color.W >= shading.GetFloat("_Cutoff", 0f);
    }
}
