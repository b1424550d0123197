/*
 * Tests ClipAnimation on a panel with one child, Bar, mostly by running host frames at 60 to a
 * second. Add puts the component on the panel with automatic play off, so a clip starts only when
 * a test calls Play. OpenClip supplies a one-second clip whose curves reach the panel, the child
 * and a path that does not exist. Recorders on both objects note the animated alpha, and the
 * panel's also lists event calls, cue:hit for the cue and end: with the clip's name for the
 * finish.
 */
using System.Numerics;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Animation;

public sealed class ClipAnimationTests : EngineTestBase
{
    private readonly SceneObject _panel;
    private readonly SceneObject _bar;
    private readonly Recorder _recorder;
    /// <summary>
    /// Sits on the child because the clip's alpha curve is written for the path Bar; the panel's
    /// own recorder must stay at alpha 1.
    /// </summary>
    private readonly Recorder _barAlpha;

    public ClipAnimationTests()
    {
        _panel = new SceneObject("Panel");
        _bar = new SceneObject("Bar");
        _bar.Transform.SetParent(_panel.Transform, worldPositionStays: false);
        _recorder = _panel.AddComponent<Recorder>();
        _barAlpha = _bar.AddComponent<Recorder>();
    }

    // One second: the panel slides from x 0 to 100 and grows, the child fades in, a cue at 0.25 and the end report at 1.
    private static AnimationClip OpenClip(string name = "open") => new AnimationClip(name)
        .SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 100f))
        .SetCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0.5f, 1f, 1f))
        .SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
        .SetCurve("Bar", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 1f, 1f))
        .SetCurve("Missing/Child", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f))
        .AddEvent(0.25f, "OnCue", "hit")
        .AddEvent(1f, "OnFinishAniEndCallback", name);

    private ClipAnimation Add(params AnimationClip[] clips)
    {
        var animation = _panel.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        foreach (AnimationClip clip in clips)
            animation.AddClip(clip);
        return animation;
    }

    /// <summary>
    /// Thirty frames are half the clip, so each curve is at its midpoint: the scale, for example,
    /// is halfway from 0.5 to 1, or 0.75. The curve for Missing/Child finds no object and must not
    /// hinder the others.
    /// </summary>
    [Fact]
    public void ACurveDrivesItsPropertiesOnTheObjectAndBelowIt()
    {
        ClipAnimation animation = Add(OpenClip());
        animation.Play("open");
        Host.RunFrames(30);

        Assert.Equal(50f, _panel.Transform.LocalPosition.X, 2);
        Assert.Equal(0.75f, _panel.Transform.LocalScale.Y, 3);
        Assert.Equal(45f, _panel.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(0.5f, _barAlpha.AnimatedAlpha, 3);
        Assert.Equal(1f, _recorder.AnimatedAlpha);
    }

    [Fact]
    public void AOneShotClipEndsOnItsLastFrameAfterItsEventsRan()
    {
        ClipAnimation animation = Add(OpenClip());
        bool playingAtEnd = false;
        // IsPlaying is read inside the callback, since by the time the frames have run the clip
        // has already stopped.
        _recorder.OnCall = call => playingAtEnd |= call.StartsWith("end:") && animation.IsPlaying;
        animation.Play("open");

        Host.RunFrames(90);

        Assert.Equal(["cue:hit", "end:open"], _recorder.Calls);
        Assert.True(playingAtEnd);
        Assert.False(animation.IsPlaying);
        Assert.Equal(100f, _panel.Transform.LocalPosition.X, 3);
        // Stopping at the end rewinds the state's time but leaves the object in the last pose.
        Assert.Equal(0f, animation["open"]!.Time);
    }

    /// <summary>
    /// In 2.5 seconds the cue falls at 0.25, 1.25 and 2.25 and the end at 1 and 2. The end event
    /// lies exactly on the wrap point and must be neither lost nor sent twice.
    /// </summary>
    [Fact]
    public void ALoopingClipReportsItsEventsOnEveryPass()
    {
        ClipAnimation animation = Add(OpenClip());
        animation.WrapMode = WrapMode.Loop;
        animation.Play("open");

        Host.RunFrames(150);

        Assert.True(animation.IsPlaying);
        Assert.Equal(["cue:hit", "end:open", "cue:hit", "end:open", "cue:hit"], _recorder.Calls);
    }

    [Fact]
    public void PlayingAClipStopsTheOthersAndDoesNotRewindItself()
    {
        ClipAnimation animation = Add(OpenClip("a"), OpenClip("b"));
        animation.Play("a");
        Host.RunFrames(12);
        animation.Play("b");
        Host.RunFrames(12);
        Assert.False(animation.IsPlayingClip("a"));
        Assert.True(animation.IsPlayingClip("b"));

        // Playing the running clip again goes on from 0.2 s, so six more frames give 0.3. After
        // Stop the same call starts from zero, and six frames give 0.1.
        animation.Play("b");
        Host.RunFrames(6);
        Assert.Equal(0.3f, animation["b"]!.Time, 3);

        animation.Stop("b");
        animation.Play("b");
        Host.RunFrames(6);
        Assert.Equal(0.1f, animation["b"]!.Time, 3);
    }

    [Fact]
    public void SamplingAfterPlayShowsTheFirstFrameAtOnce()
    {
        ClipAnimation animation = Add(OpenClip());
        // A position the clip never starts from, to tell Play, which leaves the object alone, from
        // Sample, which writes the pose of time 0. Sampling sends no events.
        _panel.Transform.LocalPosition = new Vector3(7f, 0f, 0f);
        animation.Play("open");
        Assert.Equal(7f, _panel.Transform.LocalPosition.X);

        animation.Sample();

        Assert.Equal(0f, _panel.Transform.LocalPosition.X);
        Assert.Equal(0f, _barAlpha.AnimatedAlpha);
        Assert.Empty(_recorder.Calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDefaultClipPlaysWhenEnabledOnlyWhenAsked(bool automatically, bool playing)
    {
        var holder = new SceneObject("Holder");
        // The holder is inactive while it is set up, so the flag and the clip are in place before
        // the activation that may start playing.
        holder.SetActive(false);
        var animation = holder.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = automatically;
        animation.AddClip(OpenClip());

        holder.SetActive(true);

        Assert.Equal(playing, animation.IsPlaying);
    }

    /// <summary>
    /// Clip a has two events at 0.25 s, and the handler of the first starts b, so the second must
    /// not be sent. Twenty frames pass that moment at frame 15 but stop well before b reaches its
    /// own cue, which would add another call.
    /// </summary>
    [Fact]
    public void AnEventHandlerThatStartsAnotherClipEndsTheOldClipsFrame()
    {
        ClipAnimation animation = Add(OpenClip("a").AddEvent(0.25f, "OnCue", "second"), OpenClip("b"));
        _recorder.OnCall = call =>
        {
            if (call == "cue:hit")
                animation.Play("b");
        };
        animation.Play("a");

        Host.RunFrames(20);

        Assert.Equal(["cue:hit"], _recorder.Calls);
        Assert.True(animation.IsPlayingClip("b"));
    }

    /// <summary>
    /// The copy must keep the clips in their order and drive its own panel and Bar, while the
    /// original neither plays nor moves.
    /// </summary>
    [Fact]
    public void AClonePlaysItsOwnCopyOfTheClips()
    {
        ClipAnimation original = Add(OpenClip("a"), OpenClip("b"));
        SceneObject copy = SceneObject.Instantiate(_panel);
        ClipAnimation cloned = copy.GetComponent<ClipAnimation>()!;

        cloned.Play("b");
        Host.RunFrames(30);

        Assert.Equal(2, cloned.ClipCount);
        Assert.Equal("a", cloned.GetState(0).Name);
        Assert.False(original.IsPlaying);
        Assert.Equal(50f, copy.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, _panel.Transform.LocalPosition.X);
        Assert.Equal(0.5f, copy.Transform.Find("Bar")!.SceneObject.GetComponent<Recorder>()!.AnimatedAlpha, 3);
    }

    [Fact]
    public void AnActiveCurveSwitchesAChildOnAndOff()
    {
        // Infinite tangents make the curve a step: 0 until 0.5 s and 1 from there, with nothing in
        // between. The checks at 0.1 s and 0.6 s lie on either side. The component is on the
        // panel, so it keeps running while Bar is switched off.
        var blink = new AnimationClip("blink")
            .SetCurve("Bar", AnimatedProperty.Active, new AnimationCurve(
                new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 1f, float.PositiveInfinity, 0f), new Keyframe(1f, 1f)));
        ClipAnimation animation = Add(blink);
        animation.Play("blink");

        Host.RunFrames(6);
        Assert.False(_bar.ActiveSelf);
        Host.RunFrames(30);
        Assert.True(_bar.ActiveSelf);
    }

    [Fact]
    public void UpdatingDoesNotAllocate()
    {
        var animations = new List<ClipAnimation>();
        for (int i = 0; i < 20; i++)
        {
            var holder = new SceneObject("A" + i);
            new SceneObject("Bar").Transform.SetParent(holder.Transform, false);
            holder.Transform.Find("Bar")!.SceneObject.AddComponent<Recorder>();
            var animation = holder.AddComponent<ClipAnimation>();
            animation.AddClip(OpenClip());
            animation.WrapMode = WrapMode.Loop;
            animation.Play("open");
            animations.Add(animation);
        }
        // Past one whole loop first: both events have been sent and the wrap has happened once, so
        // the one-time look-ups of each message on the receiving types are behind us whatever ran before.
        Host.RunFrames(70);
        Assert.All(animations, a => Assert.True(a.IsPlaying));
        // Compared at the end to show that the clips really advanced; components that did nothing
        // would pass the allocation check too.
        float before5 = animations[0].SceneObject.Transform.LocalPosition.X;

        // OnUpdate is called directly so that only the component's work is counted, not the host's
        // frame. Looping over a List uses a struct enumerator, so the loop itself adds nothing to
        // the count.
        long before = AllocationCount.Start();
        for (int frame = 0; frame < 200; frame++)
        {
            foreach (ClipAnimation animation in animations)
                animation.OnUpdate();
        }
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
        Assert.NotEqual(before5, animations[0].SceneObject.Transform.LocalPosition.X);
    }
}
