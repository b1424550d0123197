using Gorsel.Engine.Scene;

namespace Framework.Patch;

/// <summary>Set on the splash template: how long the splash stays, in seconds of game time.</summary>
public sealed class SplashScreenConfig : Component
{
    /// <summary>Seconds the splash stays open.</summary>
    public float duration;
}
