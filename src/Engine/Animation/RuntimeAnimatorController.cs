using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Animation;

/// <summary>What an <see cref="Animator"/> plays: layers of states with transitions, parameters, and the clip each state plays.</summary>
public abstract class RuntimeAnimatorController : Asset
{
    protected RuntimeAnimatorController(string name) : base(name)
    {
    }

    /// <summary>The layers, the first being the base.</summary>
    public abstract IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    /// <summary>The parameters in their authored order.</summary>
    public abstract IReadOnlyList<AnimatorControllerParameter> Parameters { get; }

    /// <summary>The clip a state plays here (an override's replacement, else its own).</summary>
    public abstract AnimationClip? GetClip(AnimatorState state);

    /// <summary>Bumped whenever the clip of a state changes, so animators playing it pick the change up.</summary>
    public int Version { get; protected set; }
}
