namespace Gorsel.Engine.Animation;

/// <summary>
/// A layer of a controller: its states, the state it starts in, its weight (layers above the first blend
/// over the layers below by it) and whether it runs the look-at IK step.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null, float weight = 1f, bool ikPass = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(states);
        if (!float.IsFinite(weight) || weight < 0f || weight > 1f)
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "ANIMATOR: a layer weight is 0 to 1.");
        Name = name;
        States = states;
        DefaultState = defaultState ?? (states.Count > 0 ? states[0].Name : null);
        Weight = weight;
        IKPass = ikPass;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public string? DefaultState { get; }

    public float Weight { get; }

    public bool IKPass { get; }
}
