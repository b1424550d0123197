/*
 * Accepts vectors whose X and Y each differ by no more than the tolerance, so small rounding
 * errors pass.
 */
using System.Numerics;

namespace Gorsel.Engine.Tests.UI.Graphics;

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance can differ in their bits, so one shared hash keeps equal ones
    /// from hashing apart.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
