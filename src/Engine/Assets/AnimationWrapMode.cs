namespace Gorsel.Engine.Assets;

/// <summary>What an animation does past its end.</summary>
public enum AnimationWrapMode : byte
{
    /// <summary>Plays once and stops.</summary>
    Once = 0,
    /// <summary>Starts over.</summary>
    Loop = 1,
    /// <summary>Plays back and forth.</summary>
    PingPong = 2,
    /// <summary>Holds the last frame.</summary>
    ClampForever = 3,
}
