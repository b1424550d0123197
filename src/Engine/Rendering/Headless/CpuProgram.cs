using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The headless renderer's stand-in for a GPU program: it moves object-space vertices (outline passes push
/// them along the normal) and shades fragments, from the same values, textures and keywords the GLSL program
/// gets. Registered by program name in <see cref="CpuPrograms"/>. One instance serves every draw. A draw calls
/// <see cref="BeginDraw"/>, the vertex stage (<see cref="Displace"/>, <see cref="AdjustClip"/>) on the drawing
/// thread, then shades its fragments in spans, possibly on several threads at once: shading must not write
/// anything shared, and may read what <see cref="BeginDraw"/> resolved.
/// </summary>
public abstract class CpuProgram
{
    /// <summary>
    /// Called on the drawing thread before a draw's vertices and fragments: a program that reads many values per
    /// fragment resolves them here once (the draw's values do not change until its last fragment is shaded).
    /// </summary>
    public virtual void BeginDraw(CpuShading shading)
    {
    }

    /// <summary>The object-space position a vertex is drawn at; the position itself unless overridden.</summary>
    public virtual Vector3 Displace(Vector3 position, Vector3 normal, CpuShading shading) => position;

    /// <summary>The clip-space position a vertex ends at (a depth bias moves its z); the position itself unless overridden.</summary>
    public virtual Vector4 AdjustClip(Vector4 clip, CpuShading shading) => clip;

    /// <summary>The colour (straight alpha, 0-1) of a fragment; false discards it.</summary>
    public abstract bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color);

    /// <summary>
    /// Shades a run of fragments of one triangle row, left to right: <paramref name="colors"/> and
    /// <paramref name="kept"/> have one slot per fragment. Each fragment through <see cref="Shade"/> unless overridden.
    /// </summary>
    public virtual void ShadeSpan(ReadOnlySpan<CpuFragment> fragments, CpuShading shading, Span<Vector4> colors, Span<bool> kept)
    {
        for (int i = 0; i < fragments.Length; i++)
            kept[i] = Shade(fragments[i], shading, out colors[i]);
    }
}
