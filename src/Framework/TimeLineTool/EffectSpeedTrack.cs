using Framework.EffectSystem;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that changes an effect's playback speed while it plays.</summary>
public sealed class EffectSpeedTrack : PlayableAsset
{
    /// <summary>The effect, an exposed reference.</summary>
    public ExposedReference<EffectController> Eff;

    /// <summary>The speed factor while the clip plays (finite, 0 or more).</summary>
    public float Speed;

    /// <summary>Reads a clip's "Eff" (a key) and "Speed".</summary>
    /// <exception cref="InvalidDataException">Another field, a field of the wrong kind, or a speed that is not a finite number of 0 or more.</exception>
    public static EffectSpeedTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(Eff), nameof(Speed));
        float speed = clip.GetFloat(nameof(Speed));
        if (!float.IsFinite(speed) || speed < 0f)
            throw new InvalidDataException($"TIMELINE: '{nameof(Speed)}' of clip '{clip.Type}' at {clip.Start}s must be a finite number, 0 or more (got {speed}).");
        return new EffectSpeedTrack { Eff = clip.GetReference<EffectController>(nameof(Eff)), Speed = speed };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) =>
        new EffectSpeedBehaviour { Effect = Eff.Resolve(graph), Speed = Speed };
}
