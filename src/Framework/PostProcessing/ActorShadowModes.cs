namespace Framework.PostProcessing;

/// <summary>
/// How the stack reaches the models' shadow modes while it keeps actors out of an effect: the start-up
/// composition (GameComposition) installs the entity factory's three operations here (players' shadows
/// only, off, and back to what they were, each by layer mask). Until it does, the calls do nothing. Main thread.
/// </summary>
public static class ActorShadowModes
{
    /// <summary>Every entity model on the layers renders its shadow only.</summary>
    public static Action<int>? SetPlayersShadowOnly { get; set; }

    /// <summary>Every entity model on the layers casts no shadow.</summary>
    public static Action<int>? SetPlayersShadowOff { get; set; }

    /// <summary>Every entity model gets its remembered shadow mode back.</summary>
    public static Action? ResetPlayersShadowType { get; set; }
}
