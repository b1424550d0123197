namespace Gorsel.Engine.Timeline;

/// <summary>One track of a timeline: a name and its clips in the asset's order.</summary>
public sealed class TimelineTrack(string name, IReadOnlyList<TimelineClip> clips)
{
    /// <summary>The track's name (may be empty).</summary>
    public string Name { get; } = name ?? "";

    /// <summary>The clips, in the asset's order.</summary>
    public IReadOnlyList<TimelineClip> Clips { get; } = clips ?? throw new ArgumentNullException(nameof(clips));
}
