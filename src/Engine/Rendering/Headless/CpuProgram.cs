using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The headless renderer's stand-in for a GPU program: it moves object-space vertices (outline passes push
/// them along the normal) and shades fragments, from the same values, textures and keywords the GLSL program
/// gets. Registered by program name in <see cref="CpuPrograms"/>. Stateless; one instance serves every draw.
/// </summary>
public abstract class CpuProgram
{
    /// <summary>The object-space position a vertex is drawn at; the position itself unless overridden.</summary>
    public virtual Vector3 Displace(Vector3 position, Vector3 normal, CpuShading shading) => position;

    /// <summary>The clip-space position a vertex ends at (a depth bias moves its z); the position itself unless overridden.</summary>
    public virtual Vector4 AdjustClip(Vector4 clip, CpuShading shading) => clip;

    /// <summary>The colour (straight alpha, 0-1) of a fragment; false discards it.</summary>
    public abstract bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color);
}
