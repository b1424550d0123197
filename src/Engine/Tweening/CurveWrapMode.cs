namespace Gorsel.Engine.Tweening;

/// <summary>How an <see cref="AnimationCurve"/> continues before its first and after its last key.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the first or last key's value.</summary>
    Clamp = 0,

    /// <summary>Repeat the keyed range.</summary>
    Loop = 1,

    /// <summary>Run the keyed range back and forth.</summary>
    PingPong = 2,
}
