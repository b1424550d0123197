using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>
/// When its clip starts, plays <see cref="StateName"/> from its start on the animator of the first direct
/// child of the anchor that has one (found once, then kept; grandchildren are never searched). Nothing
/// without an anchor or such a child; the search is repeated at the next start.
/// </summary>
public sealed class AnchorPlayBehavior : PlayableBehaviour
{
    /// <summary>The anchor, or none.</summary>
    public SceneObject? GO;

    /// <summary>The state to play.</summary>
    public string StateName = "";

    /// <summary>The animator found under the anchor, or none yet.</summary>
    public Animator? anim;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        if (GO is null || GO.IsDestroyed)
            return;
        if (anim is null || anim.IsDestroyed)
        {
            Transform anchor = GO.Transform;
            for (int i = 0; i < anchor.ChildCount; i++)
            {
                anim = anchor.GetChild(i).SceneObject.GetComponent<Animator>();
                if (anim is not null)
                    break;
            }
        }
        if (anim is not null && !anim.IsDestroyed)
            anim.Play(StateName, 0f);
    }
}
