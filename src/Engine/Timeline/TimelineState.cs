namespace Gorsel.Engine.Timeline;

/// <summary>Where a <see cref="TimelinePlayer"/> stands.</summary>
public enum TimelineState
{
    /// <summary>Not playing; no clip behaviours exist.</summary>
    Stopped,
    /// <summary>Time runs with the game clock.</summary>
    Playing,
    /// <summary>Held at its time; its clips are stopped until it resumes.</summary>
    Paused,
}
