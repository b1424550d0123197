/*
 * Drives the engine clock by hand and checks the frame times, time scale, stall cap and fixed
 * steps that follow from it.
 */
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Timing;

public sealed class TimeTests : EngineTestBase
{
    private sealed class FixedProbe : Component
    {
        public List<float> DeltasSeen { get; } = [];

        /// <summary>
        /// Records what the general frame time reads during a fixed step, where it must equal the
        /// fixed step.
        /// </summary>
        protected internal override void OnFixedUpdate() => DeltasSeen.Add(Time.DeltaTime);
    }

    [Fact]
    public void FrameTimesFollowTheClockAndTheTimeScale()
    {
        Clock.StepPerFrame = 0.25;
        Host.RunFrames(2);
        Assert.Equal((2, 0.25f, 0.25f, 0.5f, 0.5f), (Time.FrameCount, Time.DeltaTime, Time.UnscaledDeltaTime, Time.TimeSinceStart, Time.UnscaledTime));

        Time.TimeScale = 0.5f;
        Host.RunFrames(2);
        // Two frames at half scale add 2 x 0.125 to the 0.5 of game time, giving 0.75, while
        // unscaled time reaches 1.
        Assert.Equal((0.125f, 0.25f, 0.75f, 1f), (Time.DeltaTime, Time.UnscaledDeltaTime, Time.TimeSinceStart, Time.UnscaledTime));
        Assert.Equal(1f, Time.RealtimeSinceStartup);

        Time.TimeScale = 0f;
        Host.RunFrame();
        Assert.Equal((0f, 0.75f), (Time.DeltaTime, Time.TimeSinceStart));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void RealTimeMovesWithinAFrameAndALongStallIsCapped()
    {
        // With no step per frame, only Advance moves the clock. The five seconds show at once in
        // real time, and the next frame reports the maximum in their place.
        Clock.StepPerFrame = 0;
        Host.RunFrame();
        Clock.Advance(5);
        Assert.Equal(5f, Time.RealtimeSinceStartup);
        Host.RunFrame();
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void FixedStepsCatchUpWithScaledTime()
    {
        Clock.StepPerFrame = 0.25;
        Time.FixedDeltaTime = 0.1f;
        var probe = new SceneObject("probe").AddComponent<FixedProbe>();
        Host.RunFrames(4);
        // One second of game time is ten fixed steps, each of which sees the fixed step as its frame time.
        Assert.Equal(10, probe.DeltasSeen.Count);
        Assert.All(probe.DeltasSeen, d => Assert.Equal(0.1f, d));

        Time.TimeScale = 0f;
        // At scale 0 no game time builds up, so the count stays at ten.
        Host.RunFrames(4);
        Assert.Equal(10, probe.DeltasSeen.Count);
    }
}
