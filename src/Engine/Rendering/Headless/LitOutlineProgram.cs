using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>The lit scene shader's outline pass on the CPU: vertices pushed "_OutlineWidth" along the normal, drawn in "_OutlineColor"; nothing when the width is 0 or less.</summary>
internal sealed class LitOutlineProgram : CpuProgram
{
    public static LitOutlineProgram Instance { get; } = new();

    public override Vector3 Displace(Vector3 position, Vector3 normal, CpuShading shading) =>
        position + LitProgram.Normalize(normal) * shading.GetFloat("_OutlineWidth", 0f);

    public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
    {
        color = shading.GetVector("_OutlineColor", new Vector4(0f, 0f, 0f, 1f));
        return shading.GetFloat("_OutlineWidth", 0f) > 0f;
    }
}
