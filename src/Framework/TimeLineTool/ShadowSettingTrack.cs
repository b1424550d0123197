using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that sets the engine's shadow distance and near-plane offset when it starts.</summary>
public sealed class ShadowSettingTrack : PlayableAsset
{
    /// <summary>Shadow distance in world units (finite, 0 or more).</summary>
    public float ShadowDistance;

    /// <summary>Shadow near-plane offset in world units (finite).</summary>
    public float ShadowOffset;

    /// <summary>Reads a clip's "ShadowDistance" and "ShadowOffset".</summary>
    /// <exception cref="InvalidDataException">Another field, or a value the engine cannot take.</exception>
    public static ShadowSettingTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(ShadowDistance), nameof(ShadowOffset));
        float distance = clip.GetFloat(nameof(ShadowDistance));
        float offset = clip.GetFloat(nameof(ShadowOffset));
        if (!float.IsFinite(distance) || distance < 0f || !float.IsFinite(offset))
            throw new InvalidDataException($"TIMELINE: clip '{clip.Type}' at {clip.Start}s needs a finite shadow distance of 0 or more and a finite offset (got {distance} and {offset}).");
        return new ShadowSettingTrack { ShadowDistance = distance, ShadowOffset = offset };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) =>
        new ShadowSettingBehaviour { Distance = ShadowDistance, Offset = ShadowOffset };
}
