using Gorsel.Engine.Animation;

namespace Framework.Entity;

/// <summary>
/// A state behaviour ("RandomPlayAnimator"): whenever its state is entered, the float parameter
/// <see cref="ParamName"/> of the animator gets a uniform random number in [0, 1); an animator without that float
/// parameter is left alone. Authored field: "ParamName".
/// </summary>
public sealed class RandomPlayAnimator : StateMachineBehaviour
{
    /// <summary>The float parameter fed.</summary>
    public string ParamName { get; set; } = "RandomFloat";

    /// <inheritdoc/>
    public override bool SetField(string name, string value)
    {
        if (name != nameof(ParamName))
            return false;
        ParamName = value;
        return true;
    }

    /// <inheritdoc/>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        for (int i = 0; i < animator.ParameterCount; i++)
        {
            AnimatorControllerParameter p = animator.GetParameter(i);
            if (p.Type == AnimatorControllerParameterType.Float && string.Equals(p.Name, ParamName, StringComparison.Ordinal))
            {
                animator.SetFloat(ParamName, Random.Shared.NextSingle());
                return;
            }
        }
    }
}
