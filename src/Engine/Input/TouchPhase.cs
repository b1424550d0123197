namespace Gorsel.Engine.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>It went down this frame.</summary>
    Began,

    /// <summary>It is down and moved this frame.</summary>
    Moved,

    /// <summary>It is down and did not move this frame.</summary>
    Stationary,

    /// <summary>It was lifted this frame.</summary>
    Ended,

    /// <summary>The system took it away (not produced by a mouse).</summary>
    Canceled,
}
