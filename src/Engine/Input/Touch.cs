using System.Numerics;

namespace Gorsel.Engine.Input;

/// <summary>
/// One touch in this frame: its finger id, position and movement in screen pixels (origin bottom-left,
/// y up), and phase; with the sample details a touch screen reports (the mouse gives pressure 1, tap
/// count 1, no radius).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>The position before any adjustment of the platform (the same as <see cref="Position"/> here).</summary>
    public Vector2 RawPosition { get; init; } = Position;

    /// <summary>Seconds since the touch last changed.</summary>
    public float DeltaTime { get; init; }

    /// <summary>Quick taps in a row at this place.</summary>
    public int TapCount { get; init; } = 1;

    /// <summary>What made the touch.</summary>
    public TouchType Type { get; init; } = TouchType.Direct;

    /// <summary>Pressure, 1 for an ordinary press.</summary>
    public float Pressure { get; init; } = 1f;

    /// <summary>Estimated radius of the contact, in pixels (0 when unknown).</summary>
    public float Radius { get; init; }

    /// <summary>Accuracy of <see cref="Radius"/>, in pixels.</summary>
    public float RadiusVariance { get; init; }
}
