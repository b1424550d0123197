using Brisle.Binding;

namespace Framework.Settings;

/// <summary>
/// The model quality of one profile at the four level bands: level 0 takes <see cref="Low"/>, 1
/// <see cref="Fast"/>, 2 <see cref="Mid"/>, and 3 to 5 <see cref="High"/>.
/// </summary>
[LuaBind]
public sealed class GameQualityProfile
{
    public GameQualityProfile(GameQualityModelKinds low, GameQualityModelKinds fast, GameQualityModelKinds mid, GameQualityModelKinds high)
    {
        Low = low ?? throw new ArgumentNullException(nameof(low));
        Fast = fast ?? throw new ArgumentNullException(nameof(fast));
        Mid = mid ?? throw new ArgumentNullException(nameof(mid));
        High = high ?? throw new ArgumentNullException(nameof(high));
    }

    public GameQualityModelKinds Low { get; }

    public GameQualityModelKinds Fast { get; }

    public GameQualityModelKinds Mid { get; }

    public GameQualityModelKinds High { get; }

    /// <summary>The settings of a level (0 to 5, already clamped).</summary>
    public GameQualityModelKinds ForLevel(int level) => level switch
    {
        <= 0 => Low,
        1 => Fast,
        2 => Mid,
        _ => High,
    };
}
