using Gorsel.Engine.Core;
namespace Gorsel.Engine.Timing;

/// <summary>
/// Frame time as the game sees it. The host updates it at the start of every frame from its
/// <see cref="IClock"/>: the unscaled frame time is the clock's advance (capped at
/// <see cref="MaximumDeltaTime"/>), the scaled one multiplies it by <see cref="TimeScale"/>. Inside a fixed
/// step <see cref="DeltaTime"/> reads <see cref="FixedDeltaTime"/>. Main thread only; reading never allocates.
/// </summary>
public static class Time
{
    static Time()
    {
        ResetRegistry.Register("Time.Reset", static () => Reset(null), ResetOrder.Engine);
    }

    /// <summary>The longest frame the game is told about, in seconds: a stall (debugger, slow load) is not replayed as a jump.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static IClock? s_clock;
    private static double s_clockStart;
    private static double s_lastClock;
    private static double s_time;
    private static double s_unscaledTime;
    private static double s_levelLoadTime;
    private static float s_deltaTime;
    private static float s_unscaledDeltaTime;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the previous frame (or <see cref="FixedDeltaTime"/> inside a fixed step).</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : s_deltaTime;

    /// <summary>Real seconds since the previous frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime => s_unscaledDeltaTime;

    /// <summary>Factor from real to game time; 0 pauses scaled time. Not negative.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time.TimeScale must be 0 or more.");
            s_timeScale = value;
        }
    }

    /// <summary>Scaled seconds from the first frame to the start of this frame.</summary>
    public static float TimeSinceStart => (float)s_time;

    /// <summary>Unscaled seconds from the first frame to the start of this frame.</summary>
    public static float UnscaledTime => (float)s_unscaledTime;

    /// <summary>Real seconds since the host started, read from the clock now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => s_clock is null ? 0f : (float)(s_clock.Seconds - s_clockStart);

    /// <summary>The clock the host runs on, or null before a host started.</summary>
    internal static IClock? Clock => s_clock;

    /// <summary>Scaled seconds since the last single (not additive) scene load.</summary>
    public static float TimeSinceLevelLoad => (float)(s_time - s_levelLoadTime);

    /// <summary>Number of frames begun; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds between fixed steps. More than 0.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time.FixedDeltaTime must be more than 0.");
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>True while the host runs fixed steps.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Scaled time in full precision, for schedulers that compare against it.</summary>
    internal static double TimeExact => s_time;

    /// <summary>Real time since start in full precision.</summary>
    internal static double RealtimeExact => s_clock is null ? 0.0 : s_clock.Seconds - s_clockStart;

    /// <summary>Starts timing from this clock; everything goes back to its initial value.</summary>
    internal static void Reset(IClock? clock)
    {
        s_clock = clock;
        s_clockStart = clock?.Seconds ?? 0.0;
        s_lastClock = s_clockStart;
        s_time = 0;
        s_unscaledTime = 0;
        s_levelLoadTime = 0;
        s_deltaTime = 0;
        s_unscaledDeltaTime = 0;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        FrameCount = 0;
        InFixedStep = false;
    }

    /// <summary>Advances frame time from the clock; called by the host at the start of a frame.</summary>
    internal static void BeginFrame()
    {
        double now = s_clock?.Seconds ?? s_lastClock;
        double delta = Math.Clamp(now - s_lastClock, 0.0, MaximumDeltaTime);
        s_lastClock = now;
        FrameCount++;
        s_unscaledDeltaTime = (float)delta;
        s_deltaTime = (float)(delta * s_timeScale);
        s_unscaledTime += delta;
        s_time += delta * s_timeScale;
    }

    /// <summary>Marks the start of a level for <see cref="TimeSinceLevelLoad"/>.</summary>
    internal static void MarkLevelLoaded() => s_levelLoadTime = s_time;
}
