using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Animation;

/// <summary>
/// Plays named clips on its object and the objects below it (clip-based animation). One clip plays
/// at a time: playing one stops the others. Each frame the playing clip advances by the scaled
/// frame time times its speed, its curves are applied, and the events it passed call their methods
/// by name on the components of this object (see <see cref="SceneObject.SendMessage"/>). A one-shot
/// clip shows its last frame and stops. Updating allocates nothing.
/// </summary>
public sealed class ClipAnimation : Component
{
    [NonCloned]
    private readonly List<AnimationState> _states = [];

    private readonly Action<AnimationEvent> _fire;
    private WrapMode _wrapMode;

    public ClipAnimation()
    {
        _fire = FireEvent;
    }

    /// <summary>The default clip (played by <see cref="Play()"/> and automatically).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays the default clip when the component is enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>End mode given to every clip; <see cref="WrapMode.Default"/> lets each clip use its own.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            for (int i = 0; i < _states.Count; i++)
                _states[i].WrapMode = value;
        }
    }

    /// <summary>Number of clips.</summary>
    public int ClipCount => _states.Count;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].IsPlaying)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The state of a clip by name, or none.</summary>
    public AnimationState? this[string name] => Find(name);

    /// <summary>The state at an index, in the order the clips were added.</summary>
    public AnimationState GetState(int index) => _states[index];

    /// <summary>Adds a clip under its own name (replacing a clip of that name); the first clip added becomes the default when none is set.</summary>
    public AnimationState AddClip(AnimationClip clip) => AddClip(clip, clip?.Name!);

    /// <summary>Adds a clip under a name (replacing a clip of that name).</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimationState(clip, name) { WrapMode = _wrapMode };
        int existing = IndexOf(name);
        if (existing >= 0)
        {
            _states[existing].Timeline.Stop();
            _states[existing] = state;
        }
        else
        {
            _states.Add(state);
        }
        Clip ??= clip;
        return state;
    }

    /// <summary>Removes a clip; false when there is none of that name.</summary>
    public bool RemoveClip(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
            return false;
        _states[i].Timeline.Stop();
        _states.RemoveAt(i);
        return true;
    }

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>
    /// Plays a clip by name and stops the others; false when there is no such clip. A clip that is
    /// already playing goes on where it is (stop it first to restart it).
    /// </summary>
    public bool Play(string name)
    {
        AnimationState? state = Find(name);
        if (state == null)
            return false;
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i] != state && _states[i].IsPlaying)
                _states[i].Timeline.Stop();
        }
        if (!state.IsPlaying)
        {
            state.Timeline.Restart(state.Speed >= 0f ? 0f : state.Length);
            state.Binding.Unbind();
        }
        return true;
    }

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlayingClip(string name) => Find(name)?.IsPlaying ?? false;

    /// <summary>Stops every clip and rewinds it; the animated values stay as they are.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
            StopState(_states[i]);
    }

    /// <summary>Stops the named clip and rewinds it.</summary>
    public void Stop(string name)
    {
        AnimationState? state = Find(name);
        if (state != null)
            StopState(state);
    }

    /// <summary>Applies the playing clips at their current time now (without advancing or firing events).</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState state = _states[i];
            if (state.IsPlaying)
                Apply(state);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying)
        {
            if (Find(Clip.Name) == null)
                AddClip(Clip);
            Play(Clip.Name);
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState state = _states[i];
            if (!state.IsPlaying)
                continue;
            ClipTimeline timeline = state.Timeline;
            timeline.Mode = state.ResolvedWrapMode;
            TimelineStep step = timeline.Move(Time.DeltaTime);
            Apply(state);
            timeline.Fire(step, _fire);
            if (step.Ended && timeline.Generation == step.Generation)
                StopState(state);
            // A handler may have changed the clip list or started another clip: this frame is done.
            if (timeline.Generation != step.Generation || IsDestroyed)
                return;
        }
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original)
    {
        var source = (ClipAnimation)original;
        for (int i = 0; i < source._states.Count; i++)
        {
            AnimationState from = source._states[i];
            AnimationState copy = AddClip(from.Clip, from.Name);
            copy.WrapMode = from.WrapMode;
            copy.Speed = from.Speed;
        }
    }

    private void Apply(AnimationState state)
    {
        state.Binding.Bind(Transform);
        state.Binding.Apply(state.Timeline.SampleTime);
    }

    private static void StopState(AnimationState state)
    {
        state.Timeline.Stop();
        state.Timeline.Time = 0f;
    }

    private void FireEvent(AnimationEvent e) => SceneObject.SendMessage(e.FunctionName, e.Argument);

    private AnimationState? Find(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? _states[i] : null;
    }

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
