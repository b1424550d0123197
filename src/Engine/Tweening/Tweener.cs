namespace Gorsel.Engine.Tweening;

/// <summary>
/// A tween of one value through a setter: from the value the getter gives when the tween starts
/// (or a fixed start, <see cref="TweenSettings.From{T}"/>) to an end value. Moves, value tweens and
/// the UI's anchored-position tweens are all this class with different getters and setters.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private bool _hasFixedStart;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _interpolate = interpolate;
        EndValue = end;
    }

    /// <summary>The value at the start (read when the delay ended, unless fixed).</summary>
    public T StartValue { get; private set; } = default!;

    /// <summary>The value at the end.</summary>
    public T EndValue { get; }

    /// <summary>The value last given to the setter.</summary>
    public T Value { get; private set; } = default!;

    internal void SetFixedStart(T start)
    {
        StartValue = start;
        _hasFixedStart = true;
    }

    private protected override void OnStart()
    {
        if (!_hasFixedStart)
            StartValue = _getter();
    }

    private protected override void Render(float time)
    {
        Value = time >= Duration ? EndValue : _interpolate(StartValue, EndValue, EasedProgress(time));
        _setter(Value);
    }
}
