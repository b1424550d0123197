/*
 * Checks and copies the given layers and parameters once, at construction, then serves them
 * through the members that an AnimatorOverrideController also reads when it wraps this controller.
 */
namespace Gorsel.Engine.Animation;

/// <summary>An authored controller (".controller" files): layers and parameters as given.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly AnimatorControllerLayer[] _layers;
    private readonly AnimatorControllerParameter[] _parameters;

    /// <exception cref="ArgumentException">No layer, or two parameters of one name.</exception>
    public AnimatorController(string name, IReadOnlyList<AnimatorControllerLayer> layers, IReadOnlyList<AnimatorControllerParameter>? parameters = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0)
            throw new ArgumentException($"ANIMATOR: controller '{name}' has no layer.", nameof(layers));
        // Copied, so later changes to the caller's list don't get past the check above; the layer
        // objects themselves stay shared.
        _layers = [.. layers];
        _parameters = [.. parameters ?? []];
        // Ordinal comparison is case-sensitive: "Speed" and "speed" can coexist.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _parameters)
        {
            if (!seen.Add(p.Name))
                throw new ArgumentException($"ANIMATOR: controller '{name}' has two parameters '{p.Name}'.", nameof(parameters));
        }
    }

    public override IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public override IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>
    /// Null for an empty state; a wrapping override controller uses the returned clip's name as its
    /// placeholder key.
    /// </summary>
    public override AnimationClip? GetClip(AnimatorState state) => state.Clip;
}
