using Framework.EffectSystem;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// On an animated object of a stage template: answers the clip events "effect" (an effect path: the effect is
/// made once through the effect factory, mounted on this object and turned on; later events turn the kept one on
/// again), "effectEnd" (turns it off, keeping it) and "roundEnd" (nothing). When two creations overlap, the effect
/// that arrives last is kept and the one before goes back to the factory. On destruction the kept effect is
/// turned off and handed back. Main thread.
/// </summary>
public sealed class DynamicStageEventReceiver : Component, IAnimationEventReceiver
{
    [NonCloned]
    private EffectController? controller;

    /// <summary>The effect kept, or none.</summary>
    public EffectController? Controller => controller is { IsDestroyed: false } c ? c : null;

    /// <summary>The "effect" event: none or an empty path is ignored.</summary>
    public void effect(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        if (Controller is { } kept)
        {
            kept.SceneObject.SetActive(true);
            kept.SetAnimationEffect(Transform);
            kept.TurnOn();
            return;
        }
        EffectFactory.CreateEffectAsync(path, OnEffectArrived, -1);
    }

    /// <summary>The "effectEnd" event: turns the kept effect off; it stays kept.</summary>
    public void effectEnd() => Controller?.TurnOff();

    /// <summary>The "roundEnd" event: nothing.</summary>
    public void roundEnd()
    {
    }

    bool IAnimationEventReceiver.ReceiveAnimationEvent(string functionName, object? argument)
    {
        switch (functionName)
        {
            case "effect":
                effect(argument as string);
                return true;
            case "effectEnd":
                effectEnd();
                return true;
            case "roundEnd":
                roundEnd();
                return true;
            default:
                return false;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EffectController? kept = Controller;
        controller = null;
        kept?.TurnOffAndDespawn();
    }

    private void OnEffectArrived(EffectController arrived)
    {
        // A receiver that went meanwhile keeps nothing: the effect goes straight back.
        if (IsDestroyed)
        {
            arrived.TurnOffAndDespawn();
            return;
        }
        EffectController? superseded = Controller;
        controller = arrived;
        if (superseded != null && superseded != arrived)
            superseded.TurnOffAndDespawn();
        arrived.SetAnimationEffect(Transform);
        arrived.TurnOn();
    }
}
