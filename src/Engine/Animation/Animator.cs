using System.Numerics;
using System.Text;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Animation;

/// <summary>
/// A state player on layers. Without a controller it has one layer of named states added in code
/// (<see cref="AddState"/>); with a <see cref="RuntimeAnimatorController"/> it plays the controller's layers,
/// states, parameters and transitions (clips as the controller resolves them, so an override's replacements).
/// Each frame, while enabled, every layer's current state advances by the scaled frame time times
/// <see cref="Speed"/> and the state's speed, transitions whose conditions hold cross-fade to their destination,
/// the curves are applied (layers above the first blend over the pose below by their weight) and the clip
/// events go to the object's <see cref="IAnimationEventReceiver"/>s (the first that answers the name) when it
/// has any, else to methods of that name on its components. <see cref="Update"/> advances it by hand. Disabling it without
/// <see cref="KeepStateOnDisable"/> returns every layer to its default state at its start. Updating allocates
/// nothing once its pose buffers are made.
/// </summary>
public sealed partial class Animator : Component
{
    [NonCloned]
    private readonly List<Layer> _layers = [new Layer("Base Layer", null)];

    private readonly Action<AnimationEvent> _fire;
    [NonCloned]
    private readonly List<IAnimationEventReceiver> _receivers = [];
    [NonCloned]
    private bool _firing;
    [NonCloned]
    private bool _leaving;
    private float _speed = 1f;

    public Animator()
    {
        _fire = FireEvent;
    }

    /// <summary>
    /// The 32-bit hash of a state or parameter name: FNV-1a over the name's UTF-8 bytes (offset basis
    /// 2166136261, prime 16777619), read as a signed integer. The same in every process and build.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        int length = Encoding.UTF8.GetMaxByteCount(name.Length) <= buffer.Length ? Encoding.UTF8.GetBytes(name, buffer) : -1;
        ReadOnlySpan<byte> bytes = length >= 0 ? buffer[..length] : Encoding.UTF8.GetBytes(name);
        foreach (byte b in bytes)
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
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

    /// <summary>What happens while unseen (kept for scripts; this animator always animates).</summary>
    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>The state entered at the start and after a reset, on a layer without controller: the first one added unless set.</summary>
    public string? DefaultState
    {
        get => _layers[0].DefaultName;
        set => _layers[0].DefaultName = value;
    }

    /// <summary>The current state's name on the first layer, or none.</summary>
    public string? CurrentStateName => _layers[0].Current?.Name;

    /// <summary>Time in the first layer's current state over its clip's length (grows past 1 on looping clips).</summary>
    public float NormalizedTime => _layers[0].Current?.NormalizedTime ?? 0f;

    /// <summary>Number of states of the first layer.</summary>
    public int StateCount => _layers[0].States.Count;

    /// <summary>Number of layers (1 without controller).</summary>
    public int LayerCount => _layers.Count;

    /// <summary>The clip of the first layer's first state, or none without states.</summary>
    public AnimationClip? FirstClip => _layers[0].States.Count > 0 ? _layers[0].States[0].Clip : null;

    /// <summary>Adds (or replaces) a state of the first layer playing <paramref name="clip"/>; a clip with <see cref="WrapMode.Default"/> plays once.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        Layer layer = _layers[0];
        var state = new AnimationState(clip, name);
        int i = layer.IndexOf(name);
        if (i >= 0)
        {
            if (layer.Current == layer.States[i])
                layer.Current = state;
            layer.States[i] = state;
        }
        else
        {
            layer.Add(state, null);
        }
        layer.DefaultName ??= name;
        if (layer.Current == null && name == layer.DefaultName)
            Enter(layer, state, 0f);
    }

    /// <summary>True when a state of that name exists on any layer.</summary>
    public bool HasState(string name) => FindLayer(StringToHash(name), -1) >= 0;

    /// <summary>True when the first layer's current state has that name.</summary>
    public bool IsInState(string name) => _layers[0].Current is { } c && c.Name == name;

    /// <summary>
    /// Makes a state current from a point of its clip (0-1); it shows at the next update. An
    /// unknown state is reported and changes nothing (false).
    /// </summary>
    public bool Play(string stateName, float normalizedTime = 0f) => Play(stateName, -1, normalizedTime);

    /// <summary>As <see cref="Play(string, float)"/> on one layer (-1: the first layer holding the state).</summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (Play(StringToHash(stateName), layer, normalizedTime))
            return true;
        EngineLog.Warning($"ANIMATOR: '{SceneObject.Name}' has no state '{stateName}'.", this);
        return false;
    }

    /// <summary>As <see cref="Play(string, int, float)"/> by the state's name hash (short or "Layer.State"); false (not logged) for an unknown hash.</summary>
    public bool Play(int stateNameHash, int layer, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "ANIMATOR: a normalized time is a finite number.");
        int l = FindLayer(stateNameHash, layer);
        if (l < 0)
            return false;
        Layer target = _layers[l];
        target.EndFade();
        Enter(target, target.States[target.IndexOf(stateNameHash)], normalizedTime);
        return true;
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds times <see cref="Speed"/> now, applying the pose and firing the events.</summary>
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
        // Going back to the defaults while switched off enters no state for the behaviours.
        _leaving = true;
        try
        {
            for (int l = 0; l < _layers.Count; l++)
                EnterDefault(_layers[l]);
        }
        finally
        {
            _leaving = false;
        }
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original)
    {
        var source = (Animator)original;
        if (source._controller != null)
            RuntimeAnimatorController = source._controller;
        else
        {
            Layer from = source._layers[0];
            for (int i = 0; i < from.States.Count; i++)
                AddState(from.States[i].Name, from.States[i].Clip);
            _layers[0].DefaultName = from.DefaultName;
        }
        for (int l = 0; l < source._layers.Count && l < _layers.Count; l++)
        {
            if (source._layers[l].Current is { } current)
                Play(StringToHash(current.Name), l, current.NormalizedTime);
        }
    }

    private void Enter(Layer layer, AnimationState state, float normalizedTime)
    {
        if (layer.Current != null && layer.Current != state)
            layer.Current.Timeline.Stop();
        layer.Current = state;
        layer.CurrentIndex = layer.States.IndexOf(state);
        state.Timeline.Mode = state.ResolvedWrapMode;
        state.Timeline.Restart(normalizedTime * state.Length);
        state.Binding.Unbind();
        if (!_leaving)
            RunStateEnter(layer);
    }

    // The state behaviours of the state just entered (made on its first entry).
    private void RunStateEnter(Layer layer)
    {
        int index = layer.CurrentIndex;
        if (index < 0 || layer.Definitions[index] is not { Behaviours.Count: > 0 } def)
            return;
        StateMachineBehaviour?[] behaviours = layer.Behaviours[index] ??= CreateBehaviours(def);
        int layerIndex = _layers.IndexOf(layer);
        var info = new AnimatorStateInfo(layer.FullHashes[index], layer.Hashes[index], layer.States[index].NormalizedTime, layer.States[index].Length, layer.StateSpeed(index));
        for (int i = 0; i < behaviours.Length; i++)
            behaviours[i]?.OnStateEnter(this, info, layerIndex);
    }

    private static StateMachineBehaviour?[] CreateBehaviours(AnimatorState def)
    {
        var behaviours = new StateMachineBehaviour?[def.Behaviours.Count];
        for (int i = 0; i < behaviours.Length; i++)
            behaviours[i] = StateMachineBehaviours.Create(def.Behaviours[i], i < def.BehaviourFields.Count ? def.BehaviourFields[i] : null, def.Name);
        return behaviours;
    }

    private void EnterDefault(Layer layer)
    {
        layer.EndFade();
        int i = layer.DefaultName == null ? -1 : layer.IndexOf(layer.DefaultName);
        if (i < 0 && layer.States.Count > 0 && layer.Definition != null)
            i = 0;
        if (i >= 0)
            Enter(layer, layer.States[i], 0f);
        else
            layer.Current = null;
    }

    private void Advance(float deltaTime)
    {
        SyncController();
        for (int l = 0; l < _layers.Count; l++)
        {
            Layer layer = _layers[l];
            AnimationState? state = layer.Current;
            if (state == null)
                continue;
            bool blend = l > 0 && layer.Weight < 1f;
            if (blend)
            {
                if (layer.Weight <= 0f)
                    continue;
                CapturePose(_layerBase);
            }
            bool fading = layer.FadeDuration > 0f;
            float step = deltaTime * _speed;
            AdvanceState(layer, state, step);
            if (fading)
            {
                layer.FadeElapsed += step;
                float t = layer.FadeElapsed / layer.FadeDuration;
                if (t >= 1f)
                    layer.EndFade();
                else
                    BlendFrom(_fadeFrom, t);
            }
            if (blend)
                BlendFrom(_layerBase, layer.Weight);
            if (!fading && layer.Definitions[layer.CurrentIndex] is { } definition && layer.Current == state)
                TakeTransition(layer, state, definition);
        }
        RunIK();
        _initialized = _controller != null;
    }

    private void AdvanceState(Layer layer, AnimationState state, float step)
    {
        ClipTimeline timeline = state.Timeline;
        state.Binding.Bind(Transform);
        layer.PreviousNormalizedTime = state.NormalizedTime;
        if (!timeline.IsPlaying)
        {
            // A finished one-shot state keeps showing its last frame.
            state.Binding.Apply(timeline.SampleTime);
            return;
        }
        TimelineStep moved = timeline.Move(step * layer.StateSpeed(layer.CurrentIndex));
        state.Binding.Apply(timeline.SampleTime);
        timeline.Fire(moved, _fire);
        if (moved.Ended && timeline.Generation == moved.Generation && layer.Current == state)
            timeline.Stop();
    }

    private void FireEvent(AnimationEvent e)
    {
        // Receivers decide which names they answer, in component order, the first that knows the name alone;
        // only objects without one take messages by method name.
        // A receiver that makes this animator fire again gets a list of its own.
        List<IAnimationEventReceiver> receivers = _firing ? [] : _receivers;
        receivers.Clear();
        SceneObject.GetComponents(receivers);
        if (receivers.Count == 0)
        {
            SceneObject.SendMessage(e.FunctionName, e.Argument);
            return;
        }
        bool outer = !_firing;
        _firing = true;
        try
        {
            for (int i = 0; i < receivers.Count; i++)
            {
                if (receivers[i].ReceiveAnimationEvent(e.FunctionName, e.Argument))
                    break;
            }
        }
        finally
        {
            receivers.Clear();
            if (outer)
                _firing = false;
        }
    }

    private int FindLayer(int hash, int layer)
    {
        if (layer >= 0)
            return layer < _layers.Count && _layers[layer].IndexOf(hash) >= 0 ? layer : -1;
        for (int l = 0; l < _layers.Count; l++)
        {
            if (_layers[l].IndexOf(hash) >= 0)
                return l;
        }
        return -1;
    }
}
