using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object. <see cref="Play"/> makes one behaviour per clip
/// (through the registered clip types, exposed keys resolved through this player's own binding table)
/// and runs the time on the game clock; each frame the clips the playhead leaves are told to stop, then
/// those it enters to start, track by track. A clip passed over within one frame starts and stops in that
/// frame. Pausing stops every clip that plays; resuming starts them again; stopping stops them and
/// drops the behaviours. At the end every clip stops, and the <see cref="WrapMode"/> holds the playhead
/// there, loops or stops. Main thread; a running frame allocates nothing.
/// </summary>
public sealed class TimelinePlayer : Component
{
    private readonly Dictionary<string, EngineObject> _bindings = new(StringComparer.Ordinal);
    [NonCloned]
    private readonly List<Instance> _instances = [];
    [NonCloned]
    private TimelineState _state;
    [NonCloned]
    private double _time;

    /// <summary>The timeline to play; changing it stops the player.</summary>
    public TimelineAsset? Asset
    {
        get;
        set
        {
            if (ReferenceEquals(field, value))
                return;
            Stop();
            field = value;
        }
    }

    /// <summary>What happens at the end of the timeline (hold by default).</summary>
    public TimelineWrapMode WrapMode { get; set; }

    /// <summary>The clock that moves the playhead each frame (scaled game time by default).</summary>
    public TimelineUpdateMode UpdateMode { get; set; }

    /// <summary>Raised with the player each time it stops after playing or pausing (<see cref="Stop"/>, or the end without wrapping).</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Where the player stands.</summary>
    public TimelineState State => _state;

    /// <summary>The timeline's length in seconds, 0 without one.</summary>
    public double Duration => Asset?.Duration ?? 0;

    /// <summary>
    /// The playhead in seconds. Setting it while playing moves the playhead at once (clips left stop, clips
    /// entered start); while stopped or paused it is where playing goes on from.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite number of 0 or more.</exception>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "TIMELINE: a time is finite seconds, 0 or more.");
            _time = Math.Min(value, Duration);
            if (_state == TimelineState.Playing)
                Evaluate(_time, passed: false, from: _time);
        }
    }

    /// <summary>Binds <paramref name="key"/> to an object for this player's clips; none unbinds it. Takes effect at the next play.</summary>
    public void SetBinding(string key, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (value is null)
            _bindings.Remove(key);
        else
            _bindings[key] = value;
    }

    /// <summary>The object bound to <paramref name="key"/>, or none.</summary>
    public EngineObject? GetBinding(string key) =>
        key is not null && _bindings.TryGetValue(key, out EngineObject? value) ? value : null;

    /// <summary>
    /// Plays from the current time: from a stop it makes the clip behaviours first, from a pause it resumes.
    /// Nothing without a timeline or when already playing.
    /// </summary>
    /// <exception cref="InvalidDataException">A clip's type is unknown or its fields are refused; nothing starts.</exception>
    public void Play()
    {
        if (Asset is null || _state == TimelineState.Playing)
            return;
        if (_state == TimelineState.Paused)
        {
            Resume();
            return;
        }
        Build(Asset);
        _state = TimelineState.Playing;
        Evaluate(_time, passed: false, from: _time);
    }

    /// <summary>Holds the time and stops every clip that plays. Only while playing.</summary>
    public void Pause()
    {
        if (_state != TimelineState.Playing)
            return;
        _state = TimelineState.Paused;
        StopActive();
    }

    /// <summary>Goes on from a pause, starting the clips under the playhead again.</summary>
    public void Resume()
    {
        if (_state != TimelineState.Paused)
            return;
        _state = TimelineState.Playing;
        Evaluate(_time, passed: false, from: _time);
    }

    /// <summary>Stops every clip that plays, drops the behaviours and puts the time back to 0.</summary>
    public void Stop()
    {
        _time = 0;
        if (_state == TimelineState.Stopped)
            return;
        _state = TimelineState.Stopped;
        StopActive();
        _instances.Clear();
        Stopped?.Invoke(this);
    }

    /// <summary>Makes the clip behaviours afresh (clips that play stop first); the state and the time stay.</summary>
    /// <exception cref="InvalidDataException">A clip's type is unknown or its fields are refused.</exception>
    public void RebuildGraph()
    {
        StopActive();
        _instances.Clear();
        if (Asset is not null && _state != TimelineState.Stopped)
            Build(Asset);
    }

    /// <summary>
    /// Poses the timeline at <see cref="Time"/> without moving it: the clips under the playhead start, the others
    /// stop. A stopped player builds its behaviours first and is paused there afterwards. Nothing without a timeline.
    /// </summary>
    public void Evaluate()
    {
        if (Asset is null)
            return;
        TimelineState was = _state;
        if (was == TimelineState.Stopped)
            Build(Asset);
        _state = TimelineState.Playing;
        Evaluate(_time, passed: false, from: _time);
        _state = was == TimelineState.Playing ? TimelineState.Playing : TimelineState.Paused;
    }

    protected internal override void OnUpdate()
    {
        if (_state != TimelineState.Playing)
            return;
        switch (UpdateMode)
        {
            case TimelineUpdateMode.GameTime:
                Advance(Gorsel.Engine.Timing.Time.DeltaTime);
                break;
            case TimelineUpdateMode.UnscaledGameTime:
                Advance(Gorsel.Engine.Timing.Time.UnscaledDeltaTime);
                break;
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Moves the playhead by <paramref name="seconds"/> of timeline time, as a frame does.</summary>
    internal void Advance(double seconds)
    {
        if (_state != TimelineState.Playing || seconds <= 0)
            return;
        double from = _time;
        double to = from + seconds;
        double duration = Duration;
        if (to < duration)
        {
            _time = to;
            Evaluate(to, passed: true, from: from);
            return;
        }
        // The end: every clip ends with the timeline.
        Evaluate(duration, passed: true, from: from);
        StopActive();
        switch (WrapMode)
        {
            case TimelineWrapMode.Loop when duration > 0:
                _time = (to - duration) % duration;
                Evaluate(_time, passed: true, from: 0);
                break;
            case TimelineWrapMode.None:
                Stop();
                break;
            default:
                _time = duration;
                break;
        }
    }

    private void Build(TimelineAsset asset)
    {
        _instances.Clear();
        var made = new List<Instance>();
        for (int t = 0; t < asset.Tracks.Count; t++)
        {
            IReadOnlyList<TimelineClip> clips = asset.Tracks[t].Clips;
            for (int c = 0; c < clips.Count; c++)
            {
                PlayableAsset playable = TimelineClipTypes.Read(clips[c], asset.Name);
                made.Add(new Instance(clips[c], playable.CreatePlayable(this, SceneObject)));
            }
        }
        _instances.AddRange(made);
    }

    // Stops first, then starts, both in track order; with passed, clips lying wholly inside (from, at) start and
    // stop too (a clip that played until this evaluation is not passed over again).
    private void Evaluate(double at, bool passed, double from)
    {
        for (int i = 0; i < _instances.Count; i++)
        {
            Instance inst = _instances[i];
            inst.WasActive = inst.Active;
            if (inst.Active && !Covers(inst.Clip, at))
            {
                inst.Active = false;
                Call(inst, play: false);
            }
        }
        for (int i = 0; i < _instances.Count && _state == TimelineState.Playing; i++)
        {
            Instance inst = _instances[i];
            if (inst.Active || inst.WasActive)
                continue;
            if (Covers(inst.Clip, at))
            {
                inst.Active = true;
                Call(inst, play: true);
            }
            else if (passed && inst.Clip.Start >= from && inst.Clip.End <= at && inst.Clip.Start < at)
            {
                Call(inst, play: true);
                Call(inst, play: false);
            }
        }
    }

    private static bool Covers(TimelineClip clip, double at) => clip.Start <= at && at < clip.End;

    private void StopActive()
    {
        for (int i = 0; i < _instances.Count; i++)
        {
            Instance inst = _instances[i];
            if (inst.Active)
            {
                inst.Active = false;
                Call(inst, play: false);
            }
        }
    }

    // A behaviour that throws is reported and does not stop the others.
    private void Call(Instance inst, bool play)
    {
        try
        {
            if (play)
                inst.Behaviour.OnBehaviourPlay();
            else
                inst.Behaviour.OnBehaviourPause();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"TIMELINE: clip '{inst.Clip.Type}' at {inst.Clip.Start}s of '{Asset?.Name}' on '{SceneObject.Name}' failed to {(play ? "start" : "stop")}: {ex.Message}");
        }
    }

    private sealed class Instance(TimelineClip clip, PlayableBehaviour behaviour)
    {
        public TimelineClip Clip { get; } = clip;

        public PlayableBehaviour Behaviour { get; } = behaviour;

        public bool Active { get; set; }

        public bool WasActive { get; set; }
    }
}
