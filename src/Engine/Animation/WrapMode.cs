namespace Gorsel.Engine.Animation;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode (on a clip: <see cref="Once"/>).</summary>
    Default = 0,

    /// <summary>Play to the end, show the last frame and stop.</summary>
    Once = 1,

    /// <summary>Start again from the beginning.</summary>
    Loop = 2,

    /// <summary>Run back and forth.</summary>
    PingPong = 4,

    /// <summary>Play to the end and keep showing the last frame, still playing.</summary>
    ClampForever = 8,
}
