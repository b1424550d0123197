namespace Gorsel.Framework.Tests.EffectSystem;

/// <summary>Frame helpers on the manual clock.</summary>
internal static class ClockRuns
{
    /// <summary>Runs frames until the game clock has reached <paramref name="seconds"/>.</summary>
    public static void RunUntilTime(this Gorsel.Engine.Hosting.GameHost host, Gorsel.Engine.Timing.ManualClock clock, double seconds)
    {
        for (int i = 0; i < 100_000 && Gorsel.Engine.Timing.Time.TimeSinceStart < seconds - 1e-4; i++)
            host.RunFrames(1);
    }
}
