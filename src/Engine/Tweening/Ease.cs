namespace Gorsel.Engine.Tweening;

/// <summary>
/// Ease types of the tweening library. The numbers are a contract with scripts, which pass them as
/// integers: 0 means "not set" (the library's default, <see cref="OutQuad"/>, applies); 1-31 are the
/// classic curves and 32-35 the flashes.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Flashes between the start and the end, peaks rising linearly, and ends at the end.</summary>
    Flash = 32,

    /// <summary>Flashes whose peaks rise slowly at first (quadratic in).</summary>
    InFlash = 33,

    /// <summary>Flashes whose peaks rise fast at first (quadratic out).</summary>
    OutFlash = 34,

    /// <summary>Flashes whose peaks rise quadratic in, then out.</summary>
    InOutFlash = 35,
}
