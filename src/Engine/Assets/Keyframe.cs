namespace Gorsel.Engine.Assets;

/// <summary>One key of an animation curve; tangents are slopes (value per second).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
