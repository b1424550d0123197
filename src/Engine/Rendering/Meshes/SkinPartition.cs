namespace Gorsel.Engine.Rendering;

/// <summary>
/// Splits a skinned submesh into chunks whose triangles together use at most a given number of bones, for
/// GPU programs whose bone-matrix array is that long. Each chunk has its bone palette (chunk slot to mesh
/// bone) and its triangles (mesh vertex indices). Triangles keep their order; a submesh that fits is one
/// chunk. Built once per mesh upload.
/// </summary>
public sealed class SkinPartition
{
    private SkinPartition(int[] palette, int[] triangles)
    {
        Palette = palette;
        Triangles = triangles;
    }

    /// <summary>Chunk slot i uses mesh bone Palette[i].</summary>
    public int[] Palette { get; }

    /// <summary>The chunk's triangles as mesh vertex indices, three per triangle.</summary>
    public int[] Triangles { get; }

    /// <summary>The chunks of the triangles <paramref name="indices"/> over vertices skinned by <paramref name="weights"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxBones"/> is below 12 (a triangle may use twelve bones).</exception>
    public static List<SkinPartition> Build(ReadOnlySpan<int> indices, ReadOnlySpan<BoneWeight> weights, int maxBones)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBones, 12);
        var result = new List<SkinPartition>();
        var palette = new List<int>();
        var slots = new Dictionary<int, int>();
        var triangles = new List<int>();
        Span<int> used = stackalloc int[12];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int count = 0;
            for (int k = 0; k < 3; k++)
            {
                BoneWeight w = weights[indices[t + k]];
                count = AddBone(used, count, w.BoneIndex0, w.Weight0);
                count = AddBone(used, count, w.BoneIndex1, w.Weight1);
                count = AddBone(used, count, w.BoneIndex2, w.Weight2);
                count = AddBone(used, count, w.BoneIndex3, w.Weight3);
            }
            int fresh = 0;
            for (int i = 0; i < count; i++)
            {
                if (!slots.ContainsKey(used[i]))
                    fresh++;
            }
            if (palette.Count + fresh > maxBones)
            {
                result.Add(new SkinPartition([.. palette], [.. triangles]));
                palette.Clear();
                slots.Clear();
                triangles.Clear();
            }
            for (int i = 0; i < count; i++)
            {
                if (slots.TryAdd(used[i], palette.Count))
                    palette.Add(used[i]);
            }
            triangles.Add(indices[t]);
            triangles.Add(indices[t + 1]);
            triangles.Add(indices[t + 2]);
        }
        if (triangles.Count > 0 || result.Count == 0)
            result.Add(new SkinPartition([.. palette], [.. triangles]));
        return result;
    }

    /// <summary>The chunk slot of a mesh bone, or -1 when the chunk does not use it.</summary>
    public int SlotOf(int bone) => Array.IndexOf(Palette, bone);

    private static int AddBone(Span<int> used, int count, int bone, float weight)
    {
        if (weight <= 0f)
            return count;
        for (int i = 0; i < count; i++)
        {
            if (used[i] == bone)
                return count;
        }
        used[count] = bone;
        return count + 1;
    }
}
