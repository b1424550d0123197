using System.Numerics;

namespace Gorsel.Engine.Assets.Scenes;

/// <summary>
/// A set of light probes (an asset: ".probes" files, <see cref="Decoding.LightProbesCodec"/>): positions with their ambient light as second-order spherical harmonics, nine RGB
/// terms per probe in the order L00, L1-1, L10, L11, L2-2, L2-1, L20, L21, L22, already convolved for diffuse
/// light (the light a surface facing n receives is Σ term × basis(n)). A renderer without a light map takes
/// the probe nearest its centre. Read-only once made; reading allocates nothing.
/// </summary>
public sealed class LightProbes : Asset
{
    /// <summary>Spherical-harmonic terms per probe.</summary>
    public const int TermCount = 9;

    /// <exception cref="ArgumentException">The counts do not match, or a value is not a finite number.</exception>
    public LightProbes(Vector3[] positions, Vector3[] coefficients, string name = "") : base(name)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(coefficients);
        if (coefficients.Length != positions.Length * TermCount)
            throw new ArgumentException($"LIGHTPROBES: {positions.Length} probes need {positions.Length * TermCount} coefficients, not {coefficients.Length}.", nameof(coefficients));
        for (int i = 0; i < positions.Length; i++)
        {
            if (!IsFinite(positions[i]))
                throw new ArgumentException($"LIGHTPROBES: probe {i} has a position that is not finite.", nameof(positions));
        }
        for (int i = 0; i < coefficients.Length; i++)
        {
            if (!IsFinite(coefficients[i]))
                throw new ArgumentException($"LIGHTPROBES: probe {i / TermCount} has a term that is not finite.", nameof(coefficients));
        }
        Positions = positions;
        Coefficients = coefficients;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Coefficients { get; }

    /// <summary>Number of probes.</summary>
    public int Count => Positions.Length;

    /// <summary>The index of the probe nearest a world position (the first of equals); -1 when there are none.</summary>
    public int GetNearest(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < Positions.Length; i++)
        {
            float d = Vector3.DistanceSquared(Positions[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The nine terms of a probe.</summary>
    public ReadOnlySpan<Vector3> GetCoefficients(int probe)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(probe);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(probe, Count);
        return Coefficients.AsSpan(probe * TermCount, TermCount);
    }

    /// <summary>The light a surface facing <paramref name="normal"/> (unit length) receives from a set of nine terms.</summary>
    public static Vector3 Evaluate(ReadOnlySpan<Vector3> sh, Vector3 normal)
    {
        float x = normal.X, y = normal.Y, z = normal.Z;
        return sh[0] * 0.282095f
            + sh[1] * (0.488603f * y) + sh[2] * (0.488603f * z) + sh[3] * (0.488603f * x)
            + sh[4] * (1.092548f * x * y) + sh[5] * (1.092548f * y * z) + sh[6] * (0.315392f * (3f * z * z - 1f))
            + sh[7] * (1.092548f * x * z) + sh[8] * (0.546274f * (x * x - y * y));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
