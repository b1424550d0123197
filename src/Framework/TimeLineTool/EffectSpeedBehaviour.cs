using Framework.EffectSystem;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Sets its effect's speed scale when its clip starts and resets it when the clip stops; nothing when the effect is gone.</summary>
public sealed class EffectSpeedBehaviour : PlayableBehaviour
{
    /// <summary>The effect, or none.</summary>
    public EffectController? Effect;

    /// <summary>The speed factor while the clip plays.</summary>
    public float Speed;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        if (Effect is null || Effect.IsDestroyed)
            return;
        Effect.SetSpeedScale(Speed);
    }

    /// <inheritdoc />
    public override void OnBehaviourPause()
    {
        base.OnBehaviourPause();
        if (Effect is null || Effect.IsDestroyed)
            return;
        Effect.ResetSpeedScale();
    }
}
