using System.Numerics;

namespace Framework.Render;

/// <summary>
/// The identity of a vertex position on a grid of 1 / <see cref="Tolerance"/> units: each coordinate times
/// <see cref="Tolerance"/>, taken to the nearest integer with an exact half going to the even neighbour. Two
/// positions share a key exactly when every coordinate falls on the same grid step.
/// </summary>
public readonly struct VertexKey : IEquatable<VertexKey>
{
    /// <summary>Grid steps per unit.</summary>
    public const long Tolerance = 100000;

    private const long FNV32Init = 2166136261;
    private const long FNV32Prime = 16777619;

    private readonly long _x;
    private readonly long _y;
    private readonly long _z;

    /// <summary>The key of a position.</summary>
    public VertexKey(Vector3 position)
    {
        _x = RoundScaled((double)position.X * Tolerance);
        _y = RoundScaled((double)position.Y * Tolerance);
        _z = RoundScaled((double)position.Z * Tolerance);
    }

    /// <summary>The grid step of an already scaled coordinate: nearest integer, halves to even (2.5 → 2, 3.5 → 4).</summary>
    public static long RoundScaled(double scaled) => (long)Math.Round(scaled, MidpointRounding.ToEven);

    /// <summary>The grid steps of x, y and z.</summary>
    public (long X, long Y, long Z) Steps => (_x, _y, _z);

    /// <inheritdoc/>
    public bool Equals(VertexKey other) => _x == other._x && _y == other._y && _z == other._z;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is VertexKey k && Equals(k);

    /// <summary>FNV over the three steps in 64 bits, folded to 32 (low half XOR high half).</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            long h = FNV32Init;
            h = (h ^ _x) * FNV32Prime;
            h = (h ^ _y) * FNV32Prime;
            h = (h ^ _z) * FNV32Prime;
            return (int)((uint)h ^ (uint)((ulong)h >> 32));
        }
    }

    public static bool operator ==(VertexKey a, VertexKey b) => a.Equals(b);

    public static bool operator !=(VertexKey a, VertexKey b) => !a.Equals(b);
}
