using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The skin of one vertex: up to four bones (indices into the mesh's bind poses and the renderer's bone list)
/// with their weights. Unused slots have weight 0. Weights are expected to sum to 1; skinning uses them as
/// they stand.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    /// <summary>A vertex bound wholly to one bone.</summary>
    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };

    /// <summary>The largest bone index with a weight above 0 (-1 when none has weight).</summary>
    public readonly int MaxUsedBone
    {
        get
        {
            int max = -1;
            if (Weight0 > 0f) max = Math.Max(max, BoneIndex0);
            if (Weight1 > 0f) max = Math.Max(max, BoneIndex1);
            if (Weight2 > 0f) max = Math.Max(max, BoneIndex2);
            if (Weight3 > 0f) max = Math.Max(max, BoneIndex3);
            return max;
        }
    }

    public readonly bool Equals(BoneWeight other) =>
        BoneIndex0 == other.BoneIndex0 && BoneIndex1 == other.BoneIndex1 && BoneIndex2 == other.BoneIndex2 && BoneIndex3 == other.BoneIndex3
        && Weight0 == other.Weight0 && Weight1 == other.Weight1 && Weight2 == other.Weight2 && Weight3 == other.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight w && Equals(w);

    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3, Weight0, Weight1, Weight2, Weight3);
}
