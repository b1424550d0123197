namespace Gorsel.Engine.Timeline;

/// <summary>What a <see cref="TimelinePlayer"/> does at the end of its timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays at the end, still playing, until stopped.</summary>
    Hold = 0,
    /// <summary>Starts again from 0.</summary>
    Loop = 1,
    /// <summary>Stops (time back to 0).</summary>
    None = 2,
}
