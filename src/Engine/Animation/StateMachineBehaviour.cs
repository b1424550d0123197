namespace Gorsel.Engine.Animation;

/// <summary>
/// Game code attached to a controller state by name (see <see cref="StateMachineBehaviours"/>): one instance per
/// animator and state, made when the state is first entered and given the state's authored fields, then told
/// each time an animator enters the state. Main thread.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Takes one authored field (its text as written: a string, or a number or bool in invariant form); false for a field the behaviour does not have.</summary>
    public virtual bool SetField(string name, string value) => false;

    /// <summary>Called when <paramref name="animator"/> enters the state on layer <paramref name="layerIndex"/>.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
