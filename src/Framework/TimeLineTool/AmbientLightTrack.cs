using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>Timeline clip that turns the ambient light flat black while it plays.</summary>
public sealed class AmbientLightTrack : PlayableAsset
{
    /// <summary>Carried to the behaviour; it does not change what the behaviour does.</summary>
    public bool TurnOn;

    /// <summary>Reads a clip's "TurnOn".</summary>
    /// <exception cref="InvalidDataException">Another field.</exception>
    public static AmbientLightTrack Read(TimelineClip clip)
    {
        clip.CheckFields(nameof(TurnOn));
        return new AmbientLightTrack { TurnOn = clip.GetBool(nameof(TurnOn)) };
    }

    /// <inheritdoc />
    public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) => new AmbientLightBehaviour { TurnOn = TurnOn };
}
