/*
 * Plays two one-second sliding clips on a single object, without a controller, and reads the
 * result from the object's x. Idle covers 0 to 10 and Nml 100 to 200, so x gives both the state
 * and its time. Most tests let the host run frames, 60 to a second, while others call Update to
 * advance by an exact time. The recorder beside the animator collects the calls made by clip
 * events.
 */
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTestBase
{
    private readonly SceneObject _owner;
    private readonly Animator _animator;
    private readonly Recorder _recorder;

    public AnimatorTests()
    {
        _owner = new SceneObject("Portrait");
        _recorder = _owner.AddComponent<Recorder>();
        _animator = _owner.AddComponent<Animator>();
        _animator.AddState("Idle", Slide("Idle", 0f, 10f));
        _animator.AddState("Nml", Slide("Nml", 100f, 200f).AddEvent(1f, "AnimationEnd"));
    }

    /// <summary>
    /// The empty path aims the curve at the animator's own object instead of a child.
    /// </summary>
    private static AnimationClip Slide(string name, float from, float to) =>
        new AnimationClip(name).SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, from, 1f, to));

    private float X => _owner.Transform.LocalPosition.X;

    [Fact]
    public void TheFirstStateIsTheDefaultAndPlaysFromTheStart()
    {
        Assert.Equal("Idle", _animator.DefaultState);
        Assert.True(_animator.IsInState("Idle"));
        Host.RunFrames(30);
        Assert.Equal(5f, X, 2);
    }

    [Fact]
    public void PlayingAStateAndUpdatingByHandAppliesItAtOnce()
    {
        Assert.True(_animator.Play("Nml"));
        // Play alone is not relied on to move the object; the zero-length update writes the first
        // pose, x 100.
        _animator.Update(0f);
        Assert.Equal(100f, X, 3);

        _animator.Update(0.03f);
        Assert.Equal(103f, X, 2);
    }

    [Fact]
    public void SpeedScalesTimeAndZeroFreezes()
    {
        _animator.Play("Nml");
        _animator.Speed = 2f;
        Host.RunFrames(15);
        // Fifteen frames are 0.25 s, doubled by the speed to half the clip.
        Assert.Equal(150f, X, 2);

        _animator.Speed = 0f;
        Host.RunFrames(30);
        Assert.Equal(150f, X, 2);
    }

    /// <summary>
    /// The 120 frames last twice as long as the clip, so a repeated event or a rewind after the end
    /// would show.
    /// </summary>
    [Fact]
    public void TheEndEventCallsItsMethodOnceAndTheLastFrameStays()
    {
        _animator.Play("Nml");
        Host.RunFrames(120);
        Assert.Equal(["AnimationEnd"], _recorder.Calls);
        Assert.Equal(200f, X, 3);
        Assert.True(_animator.IsInState("Nml"));
    }

    [Fact]
    public void ADisabledAnimatorDoesNotAdvanceByItself()
    {
        _animator.Play("Nml");
        // Without this, disabling would put the animator back to Idle, and the x of 110 could not
        // be continued by hand to 120.
        _animator.KeepStateOnDisable = true;
        Host.RunFrames(6);
        _animator.Enabled = false;
        Host.RunFrames(30);
        Assert.Equal(110f, X, 2);
        _animator.Update(0.1f);
        Assert.Equal(120f, X, 2);
    }

    /// <summary>
    /// Thirty frames bring Nml to 0.5. Switching off and on either keeps that point or returns to
    /// the default state at time 0.
    /// </summary>
    [Theory]
    [InlineData(true, "Nml", 0.5f)]
    [InlineData(false, "Idle", 0f)]
    public void DisablingKeepsOrResetsTheState(bool keep, string expectedState, float expectedTime)
    {
        _animator.KeepStateOnDisable = keep;
        _animator.Play("Nml");
        Host.RunFrames(30);

        _animator.Enabled = false;
        _animator.Enabled = true;

        Assert.Equal(expectedState, _animator.CurrentStateName);
        Assert.Equal(expectedTime, _animator.NormalizedTime, 2);
    }

    [Fact]
    public void AnUnknownStateIsReportedAndChangesNothing()
    {
        ExpectLog("has no state 'Run'");
        Assert.False(_animator.Play("Run"));
        Assert.True(_animator.IsInState("Idle"));
        Assert.Contains(Log, e => e.Type == LogType.Warning && e.Message.Contains("no state 'Run'"));
    }

    /// <summary>
    /// Time cannot run backwards and a speed must be a number; a speed of zero is valid and freezes
    /// the pose.
    /// </summary>
    [Fact]
    public void BadTimesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.Update(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.Speed = float.NaN);
    }
}
