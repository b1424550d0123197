using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Animation;

/// <summary>
/// A small state player: named states, each a clip, one current state. Each frame, while enabled,
/// the current state advances by the scaled frame time times <see cref="Speed"/>, its curves are
/// applied and its events call methods by name on this object's components. <see cref="Update"/>
/// advances it by hand (0 applies the current frame at once). Disabling it without
/// <see cref="KeepStateOnDisable"/> returns it to the default state at its start. Updating allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    [NonCloned]
    private readonly List<AnimationState> _states = [];

    private readonly Action<AnimationEvent> _fire;
    private float _speed = 1f;

    [NonCloned]
    private AnimationState? _current;

    public Animator()
    {
        _fire = FireEvent;
    }

    /// <summary>Playback speed factor of every state (0 freezes the animator).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Speed), value, "ANIMATOR: a speed is a finite number.");
            _speed = value;
        }
    }

    /// <summary>Keeps the current state and time when the component is disabled.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state entered at the start and after a reset: the first one added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The current state's name, or none.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Time in the current state over its clip's length (grows past 1 on looping clips).</summary>
    public float NormalizedTime => _current?.NormalizedTime ?? 0f;

    /// <summary>Number of states.</summary>
    public int StateCount => _states.Count;

    /// <summary>The clip of the first state added, or none without states.</summary>
    public AnimationClip? FirstClip => _states.Count > 0 ? _states[0].Clip : null;

    /// <summary>Returns to the default state (else the first) at its start; nothing without states.</summary>
    public void Rebind()
    {
        if (_states.Count == 0)
            return;
        int i = DefaultState == null ? -1 : IndexOf(DefaultState);
        Enter(_states[i >= 0 ? i : 0], 0f);
    }

    /// <summary>Adds (or replaces) a state playing <paramref name="clip"/>; a clip with <see cref="WrapMode.Default"/> plays once.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimationState(clip, name);
        int i = IndexOf(name);
        if (i >= 0)
        {
            if (_current == _states[i])
                _current = state;
            _states[i] = state;
        }
        else
        {
            _states.Add(state);
        }
        DefaultState ??= name;
        if (_current == null && name == DefaultState)
            Enter(state, 0f);
    }

    /// <summary>True when a state of that name exists.</summary>
    public bool HasState(string name) => IndexOf(name) >= 0;

    /// <summary>True when the current state has that name.</summary>
    public bool IsInState(string name) => _current != null && _current.Name == name;

    /// <summary>
    /// Makes a state current from a point of its clip (0-1); it shows at the next update. An
    /// unknown state is reported and changes nothing (false).
    /// </summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        int i = IndexOf(stateName);
        if (i < 0)
        {
            EngineLog.Warning($"ANIMATOR: '{SceneObject.Name}' has no state '{stateName}'.", this);
            return false;
        }
        Enter(_states[i], normalizedTime);
        return true;
    }

    /// <summary>Advances the current state by <paramref name="deltaTime"/> seconds times <see cref="Speed"/> now, applying it and firing its events.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "ANIMATOR: a time step is finite seconds, 0 or more.");
        Advance(deltaTime);
    }

    /// <inheritdoc />
    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (KeepStateOnDisable)
            return;
        int i = DefaultState == null ? -1 : IndexOf(DefaultState);
        if (i >= 0)
            Enter(_states[i], 0f);
        else
            _current = null;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original)
    {
        var source = (Animator)original;
        for (int i = 0; i < source._states.Count; i++)
            AddState(source._states[i].Name, source._states[i].Clip);
        if (source._current != null)
            Play(source._current.Name, source._current.NormalizedTime);
    }

    private void Enter(AnimationState state, float normalizedTime)
    {
        if (_current != null && _current != state)
            _current.Timeline.Stop();
        _current = state;
        state.Timeline.Mode = state.ResolvedWrapMode;
        state.Timeline.Restart(normalizedTime * state.Length);
        state.Binding.Unbind();
    }

    private void Advance(float deltaTime)
    {
        AnimationState? state = _current;
        if (state == null)
            return;
        ClipTimeline timeline = state.Timeline;
        state.Binding.Bind(Transform);
        if (!timeline.IsPlaying)
        {
            // A finished one-shot state keeps showing its last frame.
            state.Binding.Apply(timeline.SampleTime);
            return;
        }
        TimelineStep step = timeline.Move(deltaTime * _speed);
        state.Binding.Apply(timeline.SampleTime);
        timeline.Fire(step, _fire);
        if (step.Ended && timeline.Generation == step.Generation && _current == state)
            timeline.Stop();
    }

    private void FireEvent(AnimationEvent e) => SceneObject.SendMessage(e.FunctionName, e.Argument);

    private int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
