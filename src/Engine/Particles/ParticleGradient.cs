using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Particles;

/// <summary>
/// Colour over a normalised time 0..1 through (time, colour) keys in time order, blended linearly between them;
/// before the first key and after the last their colours hold. Immutable; evaluating allocates nothing.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    private ParticleGradient(float[] times, Color[] colors)
    {
        _times = times;
        _colors = colors;
    }

    /// <summary>
    /// A gradient through the keys; throws on an empty list, a time outside 0..1 or times out of order.
    /// </summary>
    public static ParticleGradient FromKeys(IReadOnlyList<(float Time, Color Color)> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            throw new ArgumentException("PARTICLES: a gradient needs at least one key.", nameof(keys));
        var times = new float[keys.Count];
        var colors = new Color[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            (float t, Color c) = keys[i];
            if (!(t >= 0f && t <= 1f))
                throw new ArgumentOutOfRangeException(nameof(keys), t, $"PARTICLES: gradient key {i} has a time outside 0..1.");
            if (i > 0 && t < times[i - 1])
                throw new ArgumentException($"PARTICLES: gradient key {i} comes before key {i - 1}; keys go in time order.", nameof(keys));
            times[i] = t;
            colors[i] = c;
        }
        return new ParticleGradient(times, colors);
    }

    /// <summary>The colour at normalised time <paramref name="t"/> (clamped to 0..1).</summary>
    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t <= _times[0])
            return _colors[0];
        for (int i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                return Color.Lerp(_colors[i - 1], _colors[i], span > 0f ? (t - _times[i - 1]) / span : 1f);
            }
        }
        return _colors[^1];
    }
}
