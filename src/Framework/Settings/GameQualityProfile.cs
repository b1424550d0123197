using Brisle.Binding;

namespace Framework.Settings;

/// <summary>
/// The model quality of one profile at the four level bands: level 0 takes <see cref="Low"/>, 1
/// <see cref="Fast"/>, 2 <see cref="Mid"/>, and 3 to 5 <see cref="High"/>.
/// </summary>
[LuaBind]
public sealed class GameQualityProfile
{
    public GameQualityProfile(GameQualitySpec low, GameQualitySpec fast, GameQualitySpec mid, GameQualitySpec high)
    {
        Low = low ?? throw new ArgumentNullException(nameof(low));
        Fast = fast ?? throw new ArgumentNullException(nameof(fast));
        Mid = mid ?? throw new ArgumentNullException(nameof(mid));
        High = high ?? throw new ArgumentNullException(nameof(high));
    }

    public GameQualitySpec Low { get; }

    public GameQualitySpec Fast { get; }

    public GameQualitySpec Mid { get; }

    public GameQualitySpec High { get; }

    /// <summary>The settings of a level (0 to 5, already clamped).</summary>
    public GameQualitySpec ForLevel(int level) => level switch
    {
        <= 0 => Low,
        1 => Fast,
        2 => Mid,
        _ => High,
    };
}
