using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that sets the game's time scale to <see cref="Speed"/> while it plays.</summary>
public sealed class GlobalSpeedTrack : PlayableAsset
{
    /// <summary>The time scale while the clip plays (finite, 0 or more).</summary>
    public float Speed;

    /// <summary>Reads a clip's "Speed".</summary>
    /// <exception cref="InvalidDataException">Another field, or a speed that is not a finite number of 0 or more.</exception>
    public static GlobalSpeedTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(Speed));
        float speed = clip.GetFloat(nameof(Speed));
        if (!float.IsFinite(speed) || speed < 0f)
            throw new InvalidDataException($"TIMELINE: '{nameof(Speed)}' of clip '{clip.Type}' at {clip.Start}s must be a finite number, 0 or more (got {speed}).");
        return new GlobalSpeedTrack { Speed = speed };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) => new GlobalSpeedBehaviour { Speed = Speed };
}
