using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Timeline;

namespace Framework.TimeLineTool;

/// <summary>
/// Makes the active scene's ambient light flat black while its clip plays. When the last such clip stops,
/// the mode and the colour from before the first one started come back (clips may overlap), so a scene's
/// ambient light is never left black.
/// </summary>
public sealed class AmbientLightBehaviour : PlayableBehaviour
{
    private static readonly List<AmbientLightBehaviour> s_playing = [];
    private static SceneLighting? s_lighting;
    private static AmbientMode s_mode;
    private static Color s_color;

    static AmbientLightBehaviour()
    {
        ResetRegistry.Register("AmbientLightBehaviour.Playing", static () =>
        {
            s_playing.Clear();
            s_lighting = null;
        });
    }

    /// <summary>Carried from the clip; not read.</summary>
    public bool TurnOn;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        SceneLighting lighting = SceneLighting.Active;
        if (s_playing.Count == 0)
        {
            s_lighting = lighting;
            s_mode = lighting.AmbientMode;
            s_color = lighting.AmbientColor;
        }
        if (!s_playing.Contains(this))
            s_playing.Add(this);
        lighting.AmbientMode = AmbientMode.Flat;
        lighting.AmbientColor = new Color(0f, 0f, 0f, 1f);
    }

    /// <inheritdoc />
    public override void OnBehaviourPause()
    {
        base.OnBehaviourPause();
        if (!s_playing.Remove(this) || s_playing.Count > 0 || s_lighting is null)
            return;
        s_lighting.AmbientMode = s_mode;
        s_lighting.AmbientColor = s_color;
        s_lighting = null;
    }
}
