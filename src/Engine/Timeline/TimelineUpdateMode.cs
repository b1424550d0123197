namespace Gorsel.Engine.Timeline;

/// <summary>Which clock moves a <see cref="TimelinePlayer"/>'s playhead.</summary>
public enum TimelineUpdateMode
{
    /// <summary>Scaled game time (the default).</summary>
    GameTime = 0,

    /// <summary>Unscaled game time: a paused game still plays it.</summary>
    UnscaledGameTime = 1,

    /// <summary>Nothing moves it: the time is set and <see cref="TimelinePlayer.Evaluate()"/> poses it.</summary>
    Manual = 2,
}
