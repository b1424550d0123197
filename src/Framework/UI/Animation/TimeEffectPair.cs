using Framework.EffectSystem;

namespace Framework.UI;

/// <summary>An effect of a draw box and the slide position (0 to 1) from which it is on.</summary>
public sealed class TimeEffectPair
{
    /// <summary>The slide position at which the effect lights up.</summary>
    public float StartTime;

    /// <summary>The effect, or none.</summary>
    public EffectController? Effect;
}
