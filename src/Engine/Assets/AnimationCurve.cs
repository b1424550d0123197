namespace Gorsel.Engine.Assets;

/// <summary>
/// One animated property: the object path inside the animated tree, the component type name, the property
/// name, and its keys in time order, evaluated as cubic Hermite segments.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>Creates a curve; keys must be in ascending time order.</summary>
    public AnimationCurve(string path, string component, string property, Keyframe[] keys)
    {
        Path = path;
        Component = component;
        Property = property;
        Keys = keys;
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException($"Curve '{path}:{property}': keys are not in time order.", nameof(keys));
        }
    }

    /// <summary>Path of the animated object relative to the animated root ("" for the root).</summary>
    public string Path { get; }

    /// <summary>Type name of the animated component ("Transform").</summary>
    public string Component { get; }

    /// <summary>Animated property ("localPosition.x").</summary>
    public string Property { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>Value at a time; before the first key the first value, after the last the last value. Does not allocate.</summary>
    public float Evaluate(float time)
    {
        var keys = (Keyframe[])Keys;
        if (keys.Length == 0)
            return 0f;
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time)
            i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * a.OutTangent * dt
            + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * b.InTangent * dt;
    }
}
