using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The life-cycle side of the UI video players: enabling runs their enabling step. Scripts call the same step as
/// the players' own "OnEnable", which the engine's protected hook of that name cannot be, hence this base.
/// </summary>
public abstract class UIVideoPlayerBase : Component
{
    /// <summary>The enabling step: plays the start video when the player is set to play on awake.</summary>
    protected abstract void RunEnableStep();

    protected override void OnEnable() => RunEnableStep();
}
