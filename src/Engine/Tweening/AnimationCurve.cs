namespace Gorsel.Engine.Tweening;

/// <summary>
/// A float curve through keyframes, cubic Hermite between neighbouring keys (each key's tangents
/// give the slopes). Used as a custom tween ease (time and value 0-1) and by animation clips for
/// property curves. Evaluation does not allocate; keys are kept sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    /// <summary>A curve through the given keys (sorted by time; two keys with one time keep the later).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [];
        foreach (Keyframe key in keys)
            AddKey(key);
    }

    /// <summary>Continuation before the first key.</summary>
    public CurveWrapMode PreWrapMode { get; set; }

    /// <summary>Continuation after the last key.</summary>
    public CurveWrapMode PostWrapMode { get; set; }

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>The keys in time order (the curve's own array: do not change it).</summary>
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>Key by index.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Inserts a key in time order and returns its index; a key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
            throw new ArgumentException($"CURVE: key time must be finite, got {key.Time}.", nameof(key));
        int index = FindKey(key.Time);
        if (index >= 0)
        {
            _keys[index] = key;
            return index;
        }
        index = ~index;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, grown, index);
        grown[index] = key;
        Array.Copy(_keys, index, grown, index + 1, _keys.Length - index);
        _keys = grown;
        return index;
    }

    /// <summary>Removes the key at an index.</summary>
    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Length);
        var shrunk = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, shrunk, index);
        Array.Copy(_keys, index + 1, shrunk, index, _keys.Length - index - 1);
        _keys = shrunk;
    }

    /// <summary>The curve's value at a time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1)
            return keys[0].Value;

        float first = keys[0].Time;
        float last = keys[^1].Time;
        if (time < first)
            time = Wrap(time, first, last, PreWrapMode);
        else if (time > last)
            time = Wrap(time, first, last, PostWrapMode);
        if (time <= first)
            return keys[0].Value;
        if (time >= last)
            return keys[^1].Value;

        int next = FindKey(time);
        if (next >= 0)
            return keys[next].Value;
        next = ~next;
        return Interpolate(keys[next - 1], keys[next], time);
    }

    private static float Interpolate(Keyframe a, Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static float Wrap(float time, float first, float last, CurveWrapMode mode)
    {
        float length = last - first;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return first + Repeat(time - first, length);
            case CurveWrapMode.PingPong:
                float cycle = Repeat(time - first, 2f * length);
                return first + (cycle > length ? 2f * length - cycle : cycle);
            default:
                return Math.Clamp(time, first, last);
        }
    }

    private static float Repeat(float value, float length)
    {
        float r = value - MathF.Floor(value / length) * length;
        return r >= length ? 0f : r;
    }

    // Binary search by time: the index of an exact match, or the complement of the insertion point.
    private int FindKey(float time)
    {
        int low = 0, high = _keys.Length - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            float t = _keys[mid].Time;
            if (t < time)
                low = mid + 1;
            else if (t > time)
                high = mid - 1;
            else
                return mid;
        }
        return ~low;
    }
}
