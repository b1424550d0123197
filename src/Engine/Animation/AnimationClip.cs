using Gorsel.Engine.Assets;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Animation;

/// <summary>
/// A named animation: property curves over time and events at times. Its length is the latest
/// key or event time unless set. Clips are data, shared by every component that plays them; as assets
/// they come from bundles (".anim" files) or are built in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<ClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    /// <summary>A clip with a name (how components find it).</summary>
    public AnimationClip(string name)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
    }

    /// <summary>Frames per second the clip was authored at (data of the clip file; playback is continuous).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "ANIMATION: a frame rate is finite and above 0.");
    }

    private float _frameRate = 30f;

    /// <summary>The end mode used when the playing component leaves it at <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Length in seconds: set, or the latest key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue)
                return _length.Value;
            float end = 0f;
            foreach (ClipCurve c in _curves)
            {
                if (c.Curve.Length > 0)
                    end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            }
            foreach (AnimationEvent e in _events)
                end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "ANIMATION: a clip length is finite seconds, 0 or more.");
            _length = value;
        }
    }

    /// <summary>The property curves.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events, in time order (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets the curve of a property of the object at a path ("" for the animated object itself), replacing an earlier one.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if (!Enum.IsDefined(property))
            throw new ArgumentOutOfRangeException(nameof(property), property, "ANIMATION: unknown property.");
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    /// <summary>Adds an event.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.FunctionName);
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0f)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, "ANIMATION: an event time is finite seconds, 0 or more.");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
            at--;
        _events.Insert(at, animationEvent);
        return this;
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at a time.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
        => AddEvent(new AnimationEvent(time, functionName, argument));
}
