namespace Gorsel.Engine.Tweening;

/// <summary>Chained settings of tweens; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>Sets the ease (<see cref="Ease.Unset"/> for the default) and drops a curve ease.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!EaseFunctions.IsDefined((int)ease))
            throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "TWEEN: ease numbers are 0-35.");
        tween.Ease = ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>Eases by a curve over time 0-1 (none goes back to <see cref="Tween.Ease"/>).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve) where T : Tween
    {
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Waits this many seconds before starting; only before the tween has started.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "TWEEN: a delay is finite seconds, 0 or more.");
        if (tween.Owner != null)
            throw new InvalidOperationException("TWEEN: set the delay before adding the tween to a sequence.");
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Groups the tween under an id.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Names the object the tween animates.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>True: unscaled time (keeps running while the game is paused by the time scale).</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Sets the hook called after each step.</summary>
    public static T OnUpdate<T>(this T tween, Action? hook) where T : Tween
    {
        tween.UpdateHook = hook;
        return tween;
    }

    /// <summary>Sets the hook called once at the end.</summary>
    public static T OnComplete<T>(this T tween, Action? hook) where T : Tween
    {
        tween.CompleteHook = hook;
        return tween;
    }

    /// <summary>Starts from a fixed value instead of the one the getter gives at the start.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue start)
    {
        tween.SetFixedStart(start);
        return tween;
    }
}
