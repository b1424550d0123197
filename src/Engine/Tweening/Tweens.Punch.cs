using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tweening;

public static partial class Tweens
{
    /// <summary>
    /// Punches a transform's local scale: it swings from its scale at the start towards scale + <paramref name="punch"/>
    /// and back, <paramref name="vibrato"/> times over <paramref name="duration"/> seconds, each swing smaller than the one
    /// before, and ends exactly on the start scale. <paramref name="elasticity"/> (0 to 1) is how far each swing goes to
    /// the other side of the start: 0 never below it, 1 as far below as above.
    /// </summary>
    public static Tweener<float> PunchScale(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!float.IsFinite(elasticity))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "TWEEN: an elasticity is a finite number from 0 to 1.");
        float e = Math.Clamp(elasticity, 0f, 1f);
        int swings = Math.Max(1, vibrato);
        Vector3 start = transform.LocalScale;
        return To(() => 0f, p => transform.LocalScale = start + punch * PunchOffset(p, swings, e), 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(transform);
    }

    /// <summary>The punch's share at progress <paramref name="p"/> (0 to 1): a sine of <paramref name="swings"/> periods fading out linearly, its lower halves scaled by <paramref name="elasticity"/>.</summary>
    internal static float PunchOffset(float p, int swings, float elasticity)
    {
        float wave = MathF.Sin(2f * MathF.PI * swings * p);
        if (wave < 0f)
            wave *= elasticity;
        return wave * (1f - p);
    }
}
