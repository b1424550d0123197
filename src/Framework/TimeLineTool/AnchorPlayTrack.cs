using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that plays a named animator state on the model placed under an anchor object.</summary>
public sealed class AnchorPlayTrack : PlayableAsset
{
    /// <summary>The anchor, an exposed reference.</summary>
    public ExposedReference<SceneObject> GO;

    /// <summary>The state to play.</summary>
    public string AnimatorStateName = "";

    /// <summary>Reads a clip's "GO" (a key) and "AnimatorStateName".</summary>
    /// <exception cref="InvalidDataException">Another field, or a field of the wrong kind.</exception>
    public static AnchorPlayTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(GO), nameof(AnimatorStateName));
        return new AnchorPlayTrack { GO = clip.GetReference<SceneObject>(nameof(GO)), AnimatorStateName = clip.GetString(nameof(AnimatorStateName)) };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) =>
        new AnchorPlayBehavior { GO = GO.Resolve(graph), StateName = AnimatorStateName };
}
