using System.Numerics;

namespace Gorsel.Engine.Assets.Scenes;

/// <summary>A scene's captured light probes: positions with their ambient coefficients (nine RGB spherical-harmonic terms each).</summary>
public sealed class LightProbes
{
    public LightProbes(Vector3[] positions, Vector3[] coefficients)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(coefficients);
        if (coefficients.Length != positions.Length * 9)
            throw new ArgumentException($"LIGHTPROBES: {positions.Length} probes need {positions.Length * 9} coefficients, not {coefficients.Length}.", nameof(coefficients));
        Positions = positions;
        Coefficients = coefficients;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Coefficients { get; }

    /// <summary>Number of probes.</summary>
    public int Count => Positions.Length;
}
