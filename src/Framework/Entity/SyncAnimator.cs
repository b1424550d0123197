using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// A state behaviour ("SyncAnimator"): whenever its state is entered, the animator of the active scene object
/// named <see cref="SyncObjectName"/> (a name or hierarchy path) plays <see cref="SyncStateName"/> from its current
/// time, on the first layer holding it. Nothing without a name, object, animator or such a state. Authored fields:
/// "SyncObjectName", "SyncStateName".
/// </summary>
public sealed class SyncAnimator : StateMachineBehaviour
{
    public string SyncObjectName { get; set; } = "";
    public string SyncStateName { get; set; } = "";

    /// <inheritdoc/>
    public override bool SetField(string name, string value)
    {
        switch (name)
        {
            case nameof(SyncObjectName):
                SyncObjectName = value;
                return true;
            case nameof(SyncStateName):
                SyncStateName = value;
                return true;
            default:
                return false;
        }
    }

    /// <inheritdoc/>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (string.IsNullOrEmpty(SyncObjectName) || SceneObject.Find(SyncObjectName)?.GetComponent<Animator>() is not { } other
            || string.IsNullOrEmpty(SyncStateName) || !other.HasState(SyncStateName))
            return;
        // From its current time: the layer playing the state keeps its place in it.
        other.Play(SyncStateName, -1, other.IsInState(SyncStateName) ? other.NormalizedTime : 0f);
    }
}
