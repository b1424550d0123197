namespace Gorsel.Engine.Tweening;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes of the curve
/// arriving at it (<see cref="InTangent"/>) and leaving it (<see cref="OutTangent"/>), in value
/// units per second. An infinite tangent makes the segment a step (the value holds until the next key).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
