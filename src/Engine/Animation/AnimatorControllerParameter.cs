namespace Gorsel.Engine.Animation;

/// <summary>A named value of a controller that transitions test: its kind and starting value.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    /// <summary>The name's hash (<see cref="Animator.StringToHash"/>).</summary>
    public int NameHash { get; } = Animator.StringToHash(Name);
}
