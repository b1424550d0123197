/*
 * Holds the vignette's colour, centre, intensity and smoothness, which VignetteComponent reads at
 * each Prepare.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>A darkened edge around a screen point.</summary>
public sealed class VignetteModel : PostProcessingModel
{
    public Color color = Color.Black;
    public Vector2 center = new(0.5f, 0.5f);
    public float intensity = 0.45f;
    public float smoothness = 0.2f;

    /// <summary>
    /// Repeats the field initialisers, so a changed default must be changed in both places.
    /// </summary>
    public override void Reset()
    {
        color = Color.Black;
        center = new Vector2(0.5f, 0.5f);
        intensity = 0.45f;
        smoothness = 0.2f;
    }
}
