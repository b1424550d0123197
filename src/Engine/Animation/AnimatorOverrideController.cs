namespace Gorsel.Engine.Animation;

/// <summary>
/// A controller that plays another's states with some clips replaced (".overridecontroller" files): an entry
/// maps a placeholder clip name (the name of a clip the base controller's states play) to the clip played
/// instead. Placeholders match regardless of case (bundled clip names are lower case, authored placeholder names
/// need not be). Changing an entry reaches every animator playing the override at its next update.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.OrdinalIgnoreCase);

    public AnimatorOverrideController(string name, RuntimeAnimatorController? baseController) : base(name)
    {
        RuntimeAnimatorController = baseController;
    }

    /// <summary>The controller whose states this plays; none plays nothing.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>The replacement of the clip named <paramref name="placeholder"/> (none: the state's own clip). Setting none removes it.</summary>
    public AnimationClip? this[string placeholder]
    {
        get => _overrides.GetValueOrDefault(placeholder);
        set
        {
            ArgumentNullException.ThrowIfNull(placeholder);
            if (value == null)
                _overrides.Remove(placeholder);
            else
                _overrides[placeholder] = value;
            Version++;
        }
    }

    /// <summary>Number of replacements.</summary>
    public int OverridesCount => _overrides.Count;

    public override IReadOnlyList<AnimatorControllerLayer> Layers => RuntimeAnimatorController?.Layers ?? [];

    public override IReadOnlyList<AnimatorControllerParameter> Parameters => RuntimeAnimatorController?.Parameters ?? [];

    public override AnimationClip? GetClip(AnimatorState state)
    {
        AnimationClip? own = RuntimeAnimatorController?.GetClip(state);
        string? placeholder = own?.Name ?? state.Clip?.Name;
        return placeholder != null && _overrides.TryGetValue(placeholder, out var replaced) ? replaced : own;
    }
}
