using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Animation;

public sealed partial class Animator
{
    private static readonly AnimationClip s_empty = new("(empty)");

    [NonCloned]
    private RuntimeAnimatorController? _controller;
    [NonCloned]
    private int _controllerVersion;
    [NonCloned]
    private Parameter[] _parameters = [];
    [NonCloned]
    private bool _initialized;
    [NonCloned]
    private readonly Pose _fadeFrom = new();
    [NonCloned]
    private readonly Pose _layerBase = new();

    /// <summary>
    /// The controller played (none: the states added in code). Setting it builds the layers, states and
    /// parameters afresh (parameters at their defaults) and enters every layer's default state; setting the
    /// same controller again keeps the parameters and states.
    /// </summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller))
            {
                SyncController();
                return;
            }
            _controller = value;
            _initialized = false;
            BuildFromController();
        }
    }

    /// <summary>The bone mapping the animator plays through (templates name it; shared by clones).</summary>
    public Avatar? Avatar { get; set; }

    /// <summary>True once a controller is set and the animator has been updated or rebound with it.</summary>
    public bool IsInitialized => _initialized && _controller != null && !_controller.IsDestroyed;

    /// <summary>Number of parameters.</summary>
    public int ParameterCount => _parameters.Length;

    /// <summary>The parameter at an index, in the controller's order.</summary>
    public AnimatorControllerParameter GetParameter(int index) => _parameters[index].Definition;

    /// <summary>The name of a layer.</summary>
    public string GetLayerName(int layer) => _layers[layer].Name;

    /// <summary>A layer's weight (the first layer's is always 1).</summary>
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : _layers[layer].Weight;

    /// <summary>Sets a layer's weight (0 to 1).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!float.IsFinite(weight))
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "ANIMATOR: a layer weight is a finite number.");
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetFloat(string name) => Find(name)?.Float ?? 0f;
    public int GetInteger(string name) => Find(name)?.Int ?? 0;
    public bool GetBool(string name) => Find(name)?.Bool ?? false;

    /// <summary>Sets a float parameter; an unknown name or another kind is reported and ignored.</summary>
    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"ANIMATOR: parameter '{name}' takes a finite number.");
        if (Expect(name, AnimatorControllerParameterType.Float) is { } p)
            p.Float = value;
    }

    public void SetInteger(string name, int value)
    {
        if (Expect(name, AnimatorControllerParameterType.Int) is { } p)
            p.Int = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Expect(name, AnimatorControllerParameterType.Bool) is { } p)
            p.Bool = value;
    }

    /// <summary>Sets a trigger: the next transition that tests it takes it and clears it.</summary>
    public void SetTrigger(string name)
    {
        if (Expect(name, AnimatorControllerParameterType.Trigger) is { } p)
            p.Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Expect(name, AnimatorControllerParameterType.Trigger) is { } p)
            p.Bool = false;
    }

    /// <summary>
    /// Cross-fades to a state over <paramref name="duration"/> seconds (unscaled by the state's speed), starting it
    /// <paramref name="fixedTimeOffset"/> seconds in; -1 for the first layer holding the state. An unknown state
    /// is reported, as by <see cref="Play(string, int, float)"/>, and changes nothing (false). A duration of 0 or
    /// less switches at once.
    /// </summary>
    public bool CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float fixedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (CrossFadeInFixedTime(StringToHash(stateName), duration, layer, fixedTimeOffset))
            return true;
        Core.EngineLog.Warning($"ANIMATOR: '{SceneObject.Name}' has no state '{stateName}'.", this);
        return false;
    }

    /// <summary>As <see cref="CrossFadeInFixedTime(string, float, int, float)"/> by name hash; false (not logged) for an unknown hash.</summary>
    public bool CrossFadeInFixedTime(int stateNameHash, float duration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!float.IsFinite(duration) || !float.IsFinite(fixedTimeOffset))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "ANIMATOR: a cross-fade takes finite seconds.");
        int l = FindLayer(stateNameHash, layer);
        if (l < 0)
            return false;
        Layer target = _layers[l];
        AnimationState state = target.States[target.IndexOf(stateNameHash)];
        StartFade(target, duration);
        Enter(target, state, state.Length > 0f ? fixedTimeOffset / state.Length : 0f);
        return true;
    }

    /// <summary>The state a layer plays now (default for a layer playing nothing).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Layer l = _layers[layer];
        if (l.Current is not { } state)
            return default;
        return new AnimatorStateInfo(l.FullHashes[l.CurrentIndex], l.Hashes[l.CurrentIndex], state.NormalizedTime, state.Length, l.StateSpeed(l.CurrentIndex));
    }

    /// <summary>True when the state a layer plays now starts again at its end (loops or runs back and forth).</summary>
    public bool IsCurrentStateLooping(int layer) =>
        _layers[layer].Current is { } state && state.ResolvedWrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>True while a layer cross-fades.</summary>
    public bool IsInTransition(int layer) => _layers[layer].FadeDuration > 0f;

    /// <summary>
    /// Binds again to the objects below as they are now (parts may have changed) and returns every layer to its
    /// default state; the parameters keep their values.
    /// </summary>
    public void Rebind()
    {
        SyncController();
        _fadeFrom.Forget();
        _layerBase.Forget();
        _bonesFound = false;
        for (int l = 0; l < _layers.Count; l++)
        {
            for (int s = 0; s < _layers[l].States.Count; s++)
                _layers[l].States[s].Binding.Unbind();
            EnterDefault(_layers[l]);
        }
        _initialized = _controller != null;
    }

    private void BuildFromController()
    {
        _layers.Clear();
        _fadeFrom.Forget();
        _layerBase.Forget();
        RuntimeAnimatorController? c = _controller;
        if (c == null || c.IsDestroyed || c.Layers.Count == 0)
        {
            _layers.Add(new Layer("Base Layer", null));
            _parameters = [];
            _controllerVersion = c?.Version ?? 0;
            return;
        }
        _parameters = new Parameter[c.Parameters.Count];
        for (int i = 0; i < _parameters.Length; i++)
            _parameters[i] = new Parameter(c.Parameters[i]);
        foreach (AnimatorControllerLayer def in c.Layers)
        {
            var layer = new Layer(def.Name, def) { Weight = def.Weight, DefaultName = def.DefaultState };
            foreach (AnimatorState s in def.States)
                layer.Add(new AnimationState(s.Playable(c.GetClip(s) ?? s_empty), s.Name), s);
            _layers.Add(layer);
            EnterDefault(layer);
        }
        _controllerVersion = c.Version;
    }

    // An override's entry changed: states keep their place and time, with the clip they resolve to now.
    private void SyncController()
    {
        RuntimeAnimatorController? c = _controller;
        if (c == null || c.Version == _controllerVersion)
            return;
        if (c.Layers.Count != _layers.Count || c.Parameters.Count != _parameters.Length)
        {
            BuildFromController();
            return;
        }
        _controllerVersion = c.Version;
        for (int l = 0; l < _layers.Count; l++)
        {
            Layer layer = _layers[l];
            for (int s = 0; s < layer.States.Count; s++)
            {
                if (layer.Definitions[s] is not { } def)
                    continue;
                AnimationClip clip = def.Playable(c.GetClip(def) ?? s_empty);
                if (ReferenceEquals(clip, layer.States[s].Clip))
                    continue;
                var replaced = new AnimationState(clip, def.Name);
                bool current = layer.Current == layer.States[s];
                float time = current ? layer.Current!.NormalizedTime : 0f;
                layer.States[s] = replaced;
                if (current)
                    Enter(layer, replaced, time);
            }
        }
    }

    private void TakeTransition(Layer layer, AnimationState state, AnimatorState definition)
    {
        IReadOnlyList<AnimatorStateTransition> transitions = definition.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorStateTransition t = transitions[i];
            if (t.ExitTime is float exit && !Crossed(layer.PreviousNormalizedTime, state.NormalizedTime, exit, state.ResolvedWrapMode))
                continue;
            if (t.ExitTime == null && t.Conditions.Count == 0)
                continue;
            if (!ConditionsHold(t.Conditions))
                continue;
            ConsumeTriggers(t.Conditions);
            int target = layer.IndexOf(t.Destination);
            if (target < 0)
                continue;
            StartFade(layer, t.Duration);
            Enter(layer, layer.States[target], 0f);
            return;
        }
    }

    // Whether a step from one normalized time to the next reached the exit time (once per pass on looping clips).
    private static bool Crossed(float from, float to, float exit, WrapMode mode)
    {
        if (mode is not (WrapMode.Loop or WrapMode.PingPong))
            return to >= exit;
        if (to < from)
            return false;
        for (float k = MathF.Floor(from); k <= MathF.Floor(to); k++)
        {
            float at = k + exit;
            if (from < at && at <= to)
                return true;
        }
        return from == 0f && exit <= 0f;
    }

    private bool ConditionsHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition c = conditions[i];
            Parameter? p = Find(c.Parameter);
            if (p == null)
                return false;
            float number = p.Definition.Type == AnimatorControllerParameterType.Int ? p.Int : p.Float;
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => number > c.Threshold,
                AnimatorConditionMode.Less => number < c.Threshold,
                AnimatorConditionMode.Equals => number == c.Threshold,
                _ => number != c.Threshold,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            if (Find(conditions[i].Parameter) is { Definition.Type: AnimatorControllerParameterType.Trigger } p)
                p.Bool = false;
        }
    }

    private Parameter? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _parameters.Length; i++)
        {
            if (string.Equals(_parameters[i].Definition.Name, name, StringComparison.Ordinal))
                return _parameters[i];
        }
        return null;
    }

    private Parameter? Expect(string name, AnimatorControllerParameterType type)
    {
        Parameter? p = Find(name);
        if (p != null && p.Definition.Type == type)
            return p;
        Core.EngineLog.Warning($"ANIMATOR: '{SceneObject.Name}' has no {type} parameter '{name}'.", this);
        return null;
    }

    private void StartFade(Layer layer, float duration)
    {
        if (duration <= 0f || layer.Current == null)
        {
            layer.EndFade();
            return;
        }
        CapturePose(_fadeFrom);
        layer.FadeDuration = duration;
        layer.FadeElapsed = 0f;
    }

    private void CapturePose(Pose pose) => pose.Capture(Transform);

    private static void BlendFrom(Pose from, float t)
    {
        for (int i = 0; i < from.Count; i++)
        {
            Transform target = from.Targets[i];
            if (target.IsDestroyed)
                continue;
            target.LocalPosition = Vector3.Lerp(from.Positions[i], target.LocalPosition, t);
            target.LocalRotation = Quaternion.Slerp(from.Rotations[i], target.LocalRotation, t);
            target.LocalScale = Vector3.Lerp(from.Scales[i], target.LocalScale, t);
        }
    }

    private sealed class Parameter(AnimatorControllerParameter definition)
    {
        public AnimatorControllerParameter Definition { get; } = definition;
        public float Float = definition.DefaultFloat;
        public int Int = definition.DefaultInt;
        public bool Bool = definition.DefaultBool;
    }

    /// <summary>The local placement of every object below the animator's (its own excluded), kept for blending.</summary>
    private sealed class Pose
    {
        public Transform[] Targets = [];
        public Vector3[] Positions = [];
        public Quaternion[] Rotations = [];
        public Vector3[] Scales = [];
        public int Count;
        private Transform? _root;
        private readonly List<Transform> _scratch = [];

        public void Forget() => _root = null;

        public void Capture(Transform root)
        {
            if (!ReferenceEquals(root, _root))
            {
                _scratch.Clear();
                Collect(root, _scratch);
                Count = _scratch.Count;
                if (Targets.Length < Count)
                {
                    Targets = new Transform[Count];
                    Positions = new Vector3[Count];
                    Rotations = new Quaternion[Count];
                    Scales = new Vector3[Count];
                }
                _scratch.CopyTo(Targets);
                _root = root;
            }
            for (int i = 0; i < Count; i++)
            {
                Transform t = Targets[i];
                Positions[i] = t.LocalPosition;
                Rotations[i] = t.LocalRotation;
                Scales[i] = t.LocalScale;
            }
        }

        private static void Collect(Transform t, List<Transform> into)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                into.Add(child);
                Collect(child, into);
            }
        }
    }

    /// <summary>One layer's states (runtime and definition side by side), its current state and its fade.</summary>
    private sealed class Layer(string name, AnimatorControllerLayer? definition)
    {
        public readonly string Name = name;
        public readonly AnimatorControllerLayer? Definition = definition;
        public readonly List<AnimationState> States = [];
        public readonly List<AnimatorState?> Definitions = [];
        public readonly List<int> Hashes = [];
        public readonly List<int> FullHashes = [];
        public string? DefaultName;
        public float Weight = 1f;
        public AnimationState? Current;
        public int CurrentIndex = -1;
        public float PreviousNormalizedTime;
        public float FadeDuration;
        public float FadeElapsed;

        // Each state's behaviour instances, made on its first entry.
        public readonly List<StateMachineBehaviour?[]?> Behaviours = [];

        public void Add(AnimationState state, AnimatorState? def)
        {
            States.Add(state);
            Definitions.Add(def);
            Behaviours.Add(null);
            Hashes.Add(StringToHash(state.Name));
            FullHashes.Add(StringToHash(Name + "." + state.Name));
        }

        public float StateSpeed(int index) => index >= 0 && Definitions[index] is { } d ? d.Speed : 1f;

        public int IndexOf(string name)
        {
            for (int i = 0; i < States.Count; i++)
            {
                if (string.Equals(States[i].Name, name, StringComparison.Ordinal))
                    return i;
            }
            return -1;
        }

        public int IndexOf(int hash)
        {
            for (int i = 0; i < Hashes.Count; i++)
            {
                if (Hashes[i] == hash || FullHashes[i] == hash)
                    return i;
            }
            return -1;
        }

        public void EndFade()
        {
            FadeDuration = 0f;
            FadeElapsed = 0f;
        }
    }
}
