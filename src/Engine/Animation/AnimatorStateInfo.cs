namespace Gorsel.Engine.Animation;

/// <summary>
/// The state a layer plays: hashes of its full path ("Layer.State") and short name, time in the state over its
/// clip's length (growing past 1 on looping clips), the clip's length in seconds and the speed.
/// </summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, float Speed)
{
    /// <summary>True when the state has that name (its short name or "Layer.State").</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is int h && (h == ShortNameHash || h == FullPathHash);
}
