namespace Gorsel.Engine.Animation;

/// <summary>
/// A state of a controller layer: its name, the clip it plays (none for an empty state) under the clip's name,
/// which an override controller may replace, its speed, its transitions, the names of its state behaviours and
/// events of its own, fired with the events of whichever clip it plays.
/// </summary>
public sealed class AnimatorState
{
    private AnimationClip? _withEventsSource;
    private AnimationClip? _withEvents;

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, IReadOnlyList<AnimatorStateTransition>? transitions = null, IReadOnlyList<string>? behaviours = null,
        IReadOnlyList<AnimationEvent>? events = null, IReadOnlyList<IReadOnlyDictionary<string, string>?>? behaviourFields = null)
    {
        BehaviourFields = behaviourFields ?? [];
        Events = events ?? [];
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "ANIMATOR: a state speed is a finite number.");
        Name = name;
        Clip = clip;
        Speed = speed;
        Transitions = transitions ?? [];
        Behaviours = behaviours ?? [];
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    /// <summary>Hash of <see cref="Name"/> (the short name hash).</summary>
    public int NameHash { get; }

    /// <summary>The clip as authored; its name is the placeholder an override replaces.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public IReadOnlyList<AnimatorStateTransition> Transitions { get; }

    /// <summary>Events of the state itself (footsteps, sounds, effects), at clip times.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>The clip to play for a resolved clip: itself, or a copy with the state's events added (made once per clip).</summary>
    public AnimationClip Playable(AnimationClip clip)
    {
        if (Events.Count == 0)
            return clip;
        if (ReferenceEquals(clip, _withEventsSource) && _withEvents != null)
            return _withEvents;
        var copy = new AnimationClip(clip.Name) { FrameRate = clip.FrameRate, WrapMode = clip.WrapMode, Length = clip.Length };
        foreach (ClipCurve c in clip.Curves)
            copy.SetCurve(c.Path, c.Property, c.Curve);
        foreach (AnimationEvent e in clip.Events)
            copy.AddEvent(e);
        foreach (AnimationEvent e in Events)
            copy.AddEvent(e);
        _withEventsSource = clip;
        _withEvents = copy;
        return copy;
    }

    /// <summary>Names of the state behaviours of the state (the game looks them up by name).</summary>
    public IReadOnlyList<string> Behaviours { get; }

    /// <summary>The authored fields of each behaviour, by index of <see cref="Behaviours"/> (shorter, or none at an index, for a behaviour without fields).</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>?> BehaviourFields { get; }
}
