using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Linear-blend skinning on the CPU, the reference the GPU path is checked against: each vertex is moved by
/// the weighted sum of its (at most four) bones' skin matrices, normals likewise and then renormalised. A
/// skin matrix takes a point of the mesh's bind space to the drawing space (bind pose × bone's world matrix ×
/// world-to-drawing-space). Allocates nothing.
/// </summary>
public static class MeshSkinning
{
    /// <summary>Skins <paramref name="positions"/> and <paramref name="normals"/> (either may be empty) into the outputs, which have the same lengths.</summary>
    /// <exception cref="ArgumentException">The lengths do not match.</exception>
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> skin, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        if (weights.Length != positions.Length || outPositions.Length != positions.Length || outNormals.Length != normals.Length
            || (!normals.IsEmpty && normals.Length != positions.Length))
            throw new ArgumentException("SKIN: the vertex, weight and output counts differ.");
        for (int i = 0; i < positions.Length; i++)
        {
            Matrix4x4 m = Blend(weights[i], skin);
            outPositions[i] = Vector3.Transform(positions[i], m);
            if (!normals.IsEmpty)
            {
                Vector3 n = Vector3.TransformNormal(normals[i], m);
                float length = n.Length();
                outNormals[i] = length > 1e-8f ? n / length : Vector3.Zero;
            }
        }
    }

    /// <summary>The weighted sum of a vertex's skin matrices; a bone outside <paramref name="skin"/> counts as the identity.</summary>
    public static Matrix4x4 Blend(in BoneWeight w, ReadOnlySpan<Matrix4x4> skin)
    {
        Matrix4x4 m = default;
        float total = 0f;
        Add(ref m, ref total, w.BoneIndex0, w.Weight0, skin);
        Add(ref m, ref total, w.BoneIndex1, w.Weight1, skin);
        Add(ref m, ref total, w.BoneIndex2, w.Weight2, skin);
        Add(ref m, ref total, w.BoneIndex3, w.Weight3, skin);
        // An unweighted vertex stays where the bind pose put it.
        return total > 0f ? m : Matrix4x4.Identity;
    }

    private static void Add(ref Matrix4x4 m, ref float total, int bone, float weight, ReadOnlySpan<Matrix4x4> skin)
    {
        if (weight <= 0f)
            return;
        m += ((uint)bone < (uint)skin.Length ? skin[bone] : Matrix4x4.Identity) * weight;
        total += weight;
    }
}
