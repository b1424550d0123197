namespace Gorsel.Engine.Timeline;

/// <summary>
/// What a timeline clip does while it plays: <see cref="OnBehaviourPlay"/> when the playhead enters the
/// clip (also when a paused player resumes inside it), <see cref="OnBehaviourPause"/> when it leaves the
/// clip, and when the player pauses or stops inside it. The two alternate, starting with play.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The clip starts playing.</summary>
    public virtual void OnBehaviourPlay()
    {
    }

    /// <summary>The clip stops playing.</summary>
    public virtual void OnBehaviourPause()
    {
    }
}
