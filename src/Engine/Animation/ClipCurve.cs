using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Animation;

/// <summary>One animated property: the object at <paramref name="Path"/> below the animated one ("" for itself), the property and its curve over clip time.</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);
