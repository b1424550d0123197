using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// Subdivides every triangle of its widget <see cref="Level"/> times (each step splits a triangle into four,
/// keeping its winding), so shaders get more vertices. A mesh stays within the UI mesh's 65,000 vertices: a
/// level that would pass it is lowered for that mesh, and the first time this happens it is logged. A disabled
/// tessellator leaves the mesh alone. Main thread; the working lists are shared and reused, so a rebuild
/// allocates nothing once they have grown.
/// </summary>
public sealed class UITessellator : BaseMeshEffect
{
    /// <summary>Most vertices one UI mesh may hold.</summary>
    public const int MaxVertices = 65000;

    private static readonly List<UIVertex> s_input = new();
    private static readonly List<UIVertex> s_output = new();

    /// <summary>Subdivision steps (templates use 0 to 5).</summary>
    public int Level = 2;

    private bool _loggedLimit;

    /// <summary>The level used for a stream of <paramref name="triangles"/> triangles: <paramref name="level"/>, lowered until the result fits.</summary>
    public static int FittingLevel(int triangles, int level)
    {
        int fitting = Math.Max(0, level);
        while (fitting > 0 && (long)triangles * 3 * (1L << (2 * fitting)) > MaxVertices)
            fitting--;
        return fitting;
    }

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        vh.GetUIVertexStream(s_input);
        int triangles = s_input.Count / 3;
        int level = FittingLevel(triangles, Level);
        if (level < Level && !_loggedLimit)
        {
            _loggedLimit = true;
            EngineLog.Warning($"UI: the tessellator of '{SceneObject.Name}' uses level {level} instead of {Level}: {triangles} triangles would pass the UI mesh's {MaxVertices} vertices.");
        }
        Tessellate(s_input, level, s_output);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_output);
        s_input.Clear();
        s_output.Clear();
    }

    /// <summary>Appends to <paramref name="output"/> each triangle of <paramref name="stream"/> subdivided <paramref name="level"/> times.</summary>
    public static void Tessellate(List<UIVertex> stream, int level, List<UIVertex> output)
    {
        output.Clear();
        for (int i = 0; i + 2 < stream.Count; i += 3)
            Subdivide(stream[i], stream[i + 1], stream[i + 2], level, output);
    }

    private static void Subdivide(in UIVertex a, in UIVertex b, in UIVertex c, int level, List<UIVertex> output)
    {
        if (level < 1)
        {
            output.Add(a);
            output.Add(b);
            output.Add(c);
            return;
        }
        UIVertex ab = UIVertex.Midpoint(a, b), bc = UIVertex.Midpoint(b, c), ca = UIVertex.Midpoint(c, a);
        Subdivide(a, ab, ca, level - 1, output);
        Subdivide(ab, bc, ca, level - 1, output);
        Subdivide(ab, b, bc, level - 1, output);
        Subdivide(ca, bc, c, level - 1, output);
    }
}
