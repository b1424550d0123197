using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// A plain look-at toward <see cref="lookTarget"/> through the animator's IK step on head, neck and spine, without
/// damping: each IK pass sets the five weights and the target's position; without a target (or once it is
/// destroyed) it drives the look-at weight to 0. The animator is taken on the first pass. Needs a controller
/// layer with IK on. Main thread; allocates nothing per frame.
/// </summary>
[LuaBind]
public sealed class IKLookAt : Component, IAnimatorIKReceiver
{
    [NonCloned] private Animator? animator;
    [NonCloned] private bool _animatorTaken;

    public float Weight { get; set; } = 0.8f;
    public float BodyWeight { get; set; } = 0.3f;
    public float HeadWeight { get; set; } = 0.9f;
    public float EyesWeight { get; set; } = 1f;
    public float ClampWeight { get; set; } = 0.5f;

    /// <summary>What the head looks at; none lets the head go back to its animation.</summary>
    public Transform? lookTarget { get; set; }

    void IAnimatorIKReceiver.OnAnimatorIK(int layerIndex)
    {
        if (!IsActiveAndEnabled)
            return;
        if (!_animatorTaken)
        {
            animator = GetComponent<Animator>();
            _animatorTaken = true;
        }
        if (animator == null || animator.IsDestroyed)
            return;
        if (lookTarget is { IsDestroyed: false } target)
        {
            animator.SetLookAtWeight(Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
            animator.SetLookAtPosition(target.Position);
        }
        else
        {
            animator.SetLookAtWeight(0f);
        }
    }
}
