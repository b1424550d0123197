namespace Gorsel.Engine.Animation;

/// <summary>
/// A way out of a state: to <see cref="Destination"/>, cross-fading over <see cref="Duration"/> seconds of fixed
/// time, taken when every condition holds and, with an exit time, once the state's normalized time (its
/// fraction on looping clips) has reached it. A transition without conditions needs an exit time.
/// </summary>
public sealed record AnimatorStateTransition(string Destination, float Duration, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions);
