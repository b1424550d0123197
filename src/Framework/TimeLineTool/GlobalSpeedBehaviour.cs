using Gorsel.Engine.Core;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.Timing;

namespace Framework.TimeLineTool;

/// <summary>
/// Sets the global time scale while its clip plays. Clips may overlap (on one timeline or several): the one
/// started last decides while it plays, and when the last one stops the time scale goes back to what it was
/// before the first started, never to a fixed 1 under a clip that still plays.
/// </summary>
public sealed class GlobalSpeedBehaviour : PlayableBehaviour
{
    private static readonly List<GlobalSpeedBehaviour> s_playing = [];
    private static float s_before = 1f;

    static GlobalSpeedBehaviour()
    {
        ResetRegistry.Register("GlobalSpeedBehaviour.Playing", static () =>
        {
            s_playing.Clear();
            s_before = 1f;
        });
    }

    /// <summary>The time scale while the clip plays.</summary>
    public float Speed;

    /// <inheritdoc />
    public override void OnBehaviourPlay()
    {
        base.OnBehaviourPlay();
        if (s_playing.Count == 0)
            s_before = Time.TimeScale;
        s_playing.Remove(this);
        s_playing.Add(this);
        Time.TimeScale = Speed;
    }

    /// <inheritdoc />
    public override void OnBehaviourPause()
    {
        base.OnBehaviourPause();
        if (!s_playing.Remove(this))
            return;
        Time.TimeScale = s_playing.Count == 0 ? s_before : s_playing[^1].Speed;
    }
}
