using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;

namespace Framework.Threading;

/// <summary>
/// Shared wait objects for per-frame tasks, so that waiting for the end of a frame, the next fixed
/// step or a fixed number of seconds does not build a new wait each time. Main thread only.
/// </summary>
public static class Yielders
{
    private const float Tolerance = 0.00001f;

    /// <summary>Cache on; when false every request builds a new wait.</summary>
    public static bool Enabled { get; set; } = true;

    static Yielders()
    {
        ResetRegistry.Register("Yielders.Enabled", static () => Enabled = true);
    }

    /// <summary>Number of wait requests served.</summary>
    public static int internalCounter { get; private set; }

    // A handful of durations: a linear scan with a tolerance beats hashing floats.
    private static readonly List<KeyValuePair<float, WaitSeconds>> _waitForSecondsYielders = new(100);

    /// <summary>The shared end-of-frame wait (a new one when <see cref="Enabled"/> is false).</summary>
    public static WaitEndOfFrame EndOfFrame
    {
        get
        {
            internalCounter++;
            return Enabled ? Wait.EndOfFrame : new WaitEndOfFrame();
        }
    }

    /// <summary>The shared next-fixed-step wait (a new one when <see cref="Enabled"/> is false).</summary>
    public static WaitFixedStep FixedStep
    {
        get
        {
            internalCounter++;
            return Enabled ? Wait.FixedStep : new WaitFixedStep();
        }
    }

    /// <summary>The cached scaled-seconds wait of that duration, made on first use.</summary>
    public static WaitSeconds GetWaitForSeconds(float seconds)
    {
        internalCounter++;
        if (!Enabled)
            return new WaitSeconds(seconds);
        for (int i = 0; i < _waitForSecondsYielders.Count; i++)
        {
            if (Math.Abs(_waitForSecondsYielders[i].Key - seconds) < Tolerance)
                return _waitForSecondsYielders[i].Value;
        }
        var wait = new WaitSeconds(seconds);
        _waitForSecondsYielders.Add(new KeyValuePair<float, WaitSeconds>(seconds, wait));
        return wait;
    }

    /// <summary>Number of cached durations.</summary>
    internal static int CachedSecondsCount => _waitForSecondsYielders.Count;

    /// <summary>Empties the duration cache.</summary>
    public static void ClearWaitForSeconds() => _waitForSecondsYielders.Clear();
}
