using Framework.EffectSystem;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>
/// Activates its effect's object and turns the effect on when its clip starts; turns it off and deactivates
/// the object when the clip stops. Nothing when the effect is gone.
/// </summary>
public sealed class EffectPlayBehavior : PlayableBehaviour
{
    /// <summary>The effect, or none.</summary>
    public EffectController? Effect;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        if (Effect is null || Effect.IsDestroyed)
            return;
        Effect.SceneObject.SetActive(true);
        Effect.TurnOn();
    }

    /// <inheritdoc />
    public override void OnBehaviourPause()
    {
        base.OnBehaviourPause();
        if (Effect is null || Effect.IsDestroyed)
            return;
        Effect.TurnOff();
        Effect.SceneObject.SetActive(false);
    }
}
