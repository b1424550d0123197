namespace Gorsel.Engine.Particles;

/// <summary>
/// A value that is either one constant or a piecewise-linear curve over a normalised time 0..1 (keys sorted by
/// time; before the first key its value holds, after the last key the last value), times a multiplier.
/// Immutable, so clones of a system may share one. Evaluating allocates nothing.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    private ParticleCurve(float[] times, float[] values, float multiplier)
    {
        _times = times;
        _values = values;
        Multiplier = multiplier;
    }

    /// <summary>The factor applied to every value.</summary>
    public float Multiplier { get; }

    /// <summary>True for a constant (no keys).</summary>
    public bool IsConstant => _times.Length == 0;

    /// <summary>The largest value the curve reaches (the constant for a constant).</summary>
    public float Max
    {
        get
        {
            if (IsConstant)
                return Multiplier;
            float max = float.MinValue;
            for (int i = 0; i < _values.Length; i++)
                max = MathF.Max(max, _values[i] * Multiplier);
            return max;
        }
    }

    /// <summary>A constant value.</summary>
    public static ParticleCurve Constant(float value)
    {
        CheckFinite(value, nameof(value));
        return new ParticleCurve([], [], value);
    }

    /// <summary>
    /// A curve through (time, value) keys, times in 0..1 and increasing, scaled by <paramref name="multiplier"/>.
    /// Throws on an empty list, a time outside 0..1, times out of order or a value that is not finite.
    /// </summary>
    public static ParticleCurve FromKeys(IReadOnlyList<(float Time, float Value)> keys, float multiplier = 1f)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            throw new ArgumentException("PARTICLES: a curve needs at least one key.", nameof(keys));
        CheckFinite(multiplier, nameof(multiplier));
        var times = new float[keys.Count];
        var values = new float[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            (float t, float v) = keys[i];
            if (!(t >= 0f && t <= 1f))
                throw new ArgumentOutOfRangeException(nameof(keys), t, $"PARTICLES: curve key {i} has a time outside 0..1.");
            if (i > 0 && t < times[i - 1])
                throw new ArgumentException($"PARTICLES: curve key {i} comes before key {i - 1}; keys go in time order.", nameof(keys));
            CheckFinite(v, nameof(keys));
            times[i] = t;
            values[i] = v;
        }
        return new ParticleCurve(times, values, multiplier);
    }

    /// <summary>The value at normalised time <paramref name="t"/> (clamped to 0..1).</summary>
    public float Evaluate(float t)
    {
        if (_times.Length == 0)
            return Multiplier;
        t = Math.Clamp(t, 0f, 1f);
        if (t <= _times[0])
            return _values[0] * Multiplier;
        for (int i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float k = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return (_values[i - 1] + (_values[i] - _values[i - 1]) * k) * Multiplier;
            }
        }
        return _values[^1] * Multiplier;
    }

    private static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "PARTICLES: a curve value is a finite number.");
    }
}
