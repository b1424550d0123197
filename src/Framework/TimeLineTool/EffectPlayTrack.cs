using Framework.EffectSystem;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that shows an effect of the scene and turns it on while it plays.</summary>
public sealed class EffectPlayTrack : PlayableAsset
{
    /// <summary>The effect, an exposed reference.</summary>
    public ExposedReference<EffectController> Eff;

    /// <summary>Reads a clip's "Eff" (a key).</summary>
    /// <exception cref="InvalidDataException">Another field, or a field of the wrong kind.</exception>
    public static EffectPlayTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(Eff));
        return new EffectPlayTrack { Eff = clip.GetReference<EffectController>(nameof(Eff)) };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) => new EffectPlayBehavior { Effect = Eff.Resolve(graph) };
}
