/*
 * Checks how ClipTimeline turns elapsed seconds into a sampled time and a run of fired events,
 * under different wrap modes, speeds and step sizes. A test builds a clip with Clip, calls
 * Restart, then usually advances through Step, which collects the fired names in _fired. Move only
 * works out the step and handlers run in Fire, so a test that needs its own handler calls the two
 * itself.
 */
using Gorsel.Engine.Animation;

namespace Gorsel.Engine.Tests.Animation;

public sealed class ClipTimelineTests
{
    /// <summary>
    /// Function names in firing order. xUnit builds a new instance for each test case, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> _fired = [];

    private static AnimationClip Clip(float length, params (float Time, string Name)[] events)
    {
        var clip = new AnimationClip("c") { Length = length };
        foreach (var (time, name) in events)
            clip.AddEvent(time, name);
        return clip;
    }

    private bool Step(ClipTimeline timeline, float seconds)
    {
        TimelineStep step = timeline.Move(seconds);
        timeline.Fire(step, e => _fired.Add(e.FunctionName));
        return step.Ended;
    }

    [Fact]
    public void AOneShotClipFiresStartMiddleAndEndEventsOnceAndEnds()
    {
        var timeline = new ClipTimeline(Clip(1f, (0f, "start"), (0.5f, "middle"), (1f, "end")));
        timeline.Restart();

        var ended = new List<bool>();
        // Four steps of 0.25 reach the end at 1. The last two have nowhere to go, yet must still
        // report the end without firing its event again.
        for (int i = 0; i < 6; i++)
            ended.Add(Step(timeline, 0.25f));

        Assert.Equal(["start", "middle", "end"], _fired);
        Assert.Equal([false, false, false, true, true, true], ended);
        Assert.Equal(1f, timeline.SampleTime);
    }

    [Fact]
    public void AnEventOnTheStepsStartIsNotFiredTwice()
    {
        var timeline = new ClipTimeline(Clip(1f, (0.5f, "middle")));
        timeline.Restart();
        // This step lands exactly on the event and fires it. The next two start there, one of them
        // with no movement at all, and must not fire it again.
        Step(timeline, 0.5f);
        Step(timeline, 0f);
        Step(timeline, 0.25f);
        Assert.Equal(["middle"], _fired);
    }

    /// <summary>
    /// Ten steps of 0.3 cross 0.5, 1.5 and 2.5; one step of 2.6 crosses the same three at once;
    /// four steps of 0.5 stop at 2 and cross two.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 10, 3)]
    [InlineData(2.6f, 1, 3)]
    [InlineData(0.5f, 4, 2)]
    public void ALoopingClipFiresItsEventsOncePerPass(float step, int steps, int expected)
    {
        var timeline = new ClipTimeline(Clip(1f, (0.5f, "e"))) { Mode = WrapMode.Loop };
        timeline.Restart();
        for (int i = 0; i < steps; i++)
            Assert.False(Step(timeline, step));
        Assert.Equal(expected, _fired.Count);
    }

    /// <summary>
    /// With length 1, Loop keeps the remainder, 2.25 - 2 = 0.25. PingPong mirrors the second pass,
    /// 2 - 1.25 = 0.75, and runs forward again from 2.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 2.25f, 1f)]
    [InlineData(WrapMode.ClampForever, 2.25f, 1f)]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    public void TheSampledTimeFoldsByTheWrapMode(WrapMode mode, float played, float expected)
    {
        var timeline = new ClipTimeline(Clip(1f)) { Mode = mode };
        timeline.Restart();
        timeline.Move(played);
        Assert.Equal(expected, timeline.SampleTime, 4);
    }

    [Fact]
    public void APingPongClipFiresMirroredPassesBackwards()
    {
        var timeline = new ClipTimeline(Clip(1f, (0.2f, "a"), (0.8f, "b"))) { Mode = WrapMode.PingPong };
        timeline.Restart();
        // One step covers both passes: a at 0.2, b at 0.8, then mirrored b at 1.2 and a at 1.8.
        Step(timeline, 2f);
        Assert.Equal(["a", "b", "b", "a"], _fired);
    }

    [Fact]
    public void ClampForeverKeepsPlayingAtTheEnd()
    {
        var timeline = new ClipTimeline(Clip(1f, (1f, "end"))) { Mode = WrapMode.ClampForever };
        timeline.Restart();
        Assert.False(Step(timeline, 5f));
        Assert.False(Step(timeline, 5f));
        Assert.Equal(["end"], _fired);
        Assert.Equal(1f, timeline.SampleTime);
    }

    [Fact]
    public void PlayingBackwardsFiresInReverseAndEndsAtTheStart()
    {
        var timeline = new ClipTimeline(Clip(1f, (0f, "first"), (0.5f, "middle"))) { Speed = -1f };
        timeline.Restart(1f);
        Assert.False(Step(timeline, 0.25f));
        // The first step reached 0.75, so this one overshoots the start by 0.25. It must still
        // fire the event at 0.
        Assert.True(Step(timeline, 1f));
        Assert.Equal(["middle", "first"], _fired);
    }

    [Fact]
    public void AHandlerThatRestartsPlaybackStopsTheRestOfTheStep()
    {
        var timeline = new ClipTimeline(Clip(1f, (0.2f, "a"), (0.4f, "b")));
        timeline.Restart();
        TimelineStep step = timeline.Move(1f);
        timeline.Fire(step, e =>
        {
            _fired.Add(e.FunctionName);
            // The step already spans both events. Restarting inside the first handler makes the
            // rest of it stale, so b must not fire.
            timeline.Restart();
        });
        Assert.Equal(["a"], _fired);
        Assert.Equal(0f, timeline.Time);
    }

    [Fact]
    public void EventsAtEqualTimesKeepTheirOrderAndClipLengthDefaultsToTheLatestTime()
    {
        var clip = new AnimationClip("c").AddEvent(0.7f, "x").AddEvent(0.3f, "first").AddEvent(0.7f, "y");
        Assert.Equal(0.7f, clip.Length);
        var timeline = new ClipTimeline(clip);
        timeline.Restart();
        Step(timeline, 1f);
        Assert.Equal(["first", "x", "y"], _fired);
    }
}
