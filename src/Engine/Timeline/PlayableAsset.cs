using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Timeline;

/// <summary>
/// The values one timeline clip carries, as its clip type reads them from the file. A player makes one
/// behaviour per clip from it when it starts playing.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>
    /// A new behaviour for one play of the clip, with the asset's values copied in and exposed keys resolved
    /// through <paramref name="graph"/>. <paramref name="owner"/> is the player's object.
    /// </summary>
    public abstract PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner);
}
