/*
 * Exercises the orbit camera together with the CameraController whose desired distance it changes.
 * The constructor installs the scripted input and puts both components on one rig with a shared
 * target, so each test begins from a rig that has already had one frame. Finger changes are each
 * followed by a host frame, in which the camera can react before the next change or assertion. The
 * tests go from swipes, yaw limits and pinches to the chase, in which the camera swings after a
 * turned target once a threshold that falls with time is exceeded.
 */
using System.Numerics;
using Framework.CameraSystem;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.CameraSystem;

/// <summary>The orbit camera on a 64 x 32 screen, driven by scripted fingers through the gesture recogniser.</summary>
public sealed class FreeFormTests : CameraTestBase
{
    private readonly ScriptedInput _input = new();
    private readonly CameraController _cc;
    private readonly FreeForm _ff;
    private readonly SceneObject _target;

    public FreeFormTests()
    {
        EngineInput.Source = _input;
        _target = new SceneObject("Hero");
        var rig = new SceneObject("Rig");
        _cc = rig.AddComponent<CameraController>();
        // The pinch tests measure from this value: 14.1 is 15 less 0.9.
        _cc.desiredDistance = 15f;
        _ff = rig.AddComponent<FreeForm>();
        _cc.SetTarget(_target.Transform);
        Host.RunFrame();
    }

    private void Swipe(Vector2 from, Vector2 to)
    {
        // Press, move and release get a frame each. Without a frame in between, the press and the
        // move would reach the camera as one change and the starting position would be lost.
        _input.PressFinger(1, from);
        Host.RunFrame();
        _input.MoveFinger(1, to);
        Host.RunFrame();
        _input.ReleaseFinger(1);
        Host.RunFrame();
    }

    [Fact]
    public void AHalfWidthSwipeYawsHalfARoundAndAFullHeightOneStopsAtTheLowestPitch()
    {
        _ff.RegEvent(1);
        float yaw = _ff.Transform.EulerAngles.Y;
        Swipe(new Vector2(10, 10), new Vector2(42, 10));
        // Adding 360 before the remainder keeps the difference positive across the wrap: a turn
        // from 270 to 90 gives -180, then 180. The swipe covers 32 of 64 pixels, hence half a
        // turn.
        float turned = (_ff.Transform.EulerAngles.Y - yaw + 360f) % 360f;
        Assert.Equal(180f, turned, 1);
        Assert.Equal(135f, _ff.CurAngel, 2);

        // The pitch already stands at 135, so a swipe over all 32 pixels of the height must leave
        // it there. The angle between Forward and straight up confirms that the transform agrees
        // with CurAngel.
        Swipe(new Vector2(10, 0), new Vector2(10, 32));
        Assert.Equal(135f, _ff.CurAngel, 2);
        Assert.Equal(135f, Rotations.Angle(_ff.Transform.Forward, Vector3.UnitY), 1);
    }

    [Fact]
    public void SwipesOfAnotherFingerOrWhileUnhookedAreIgnored()
    {
        Quaternion before = _ff.Transform.Rotation;
        Swipe(new Vector2(10, 10), new Vector2(42, 10));
        Assert.Equal(before, _ff.Transform.Rotation);
        // Finger 2 is hooked while Swipe moves finger 1, so the rotation must still equal the one
        // taken before any swipe.
        _ff.RegEvent(2);
        Swipe(new Vector2(10, 10), new Vector2(42, 10));
        Assert.Equal(before, _ff.Transform.Rotation);
        _ff.UnregEvent();
        Assert.Equal(-1, _ff.FingerIndex);
    }

    /// <summary>
    /// In the last three rows min is larger than max, so the allowed range runs through zero, from
    /// 300 up to 360 and on to 60. There 250 - 50 = 200 lies outside, 100 degrees from 300 and 140
    /// from 60, so it ends at 300.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Limits => new()
    {
        // min, max, yaw now, step, yaw reached
        { 30f, 90f, 80f, 30f, 90f },
        { 30f, 90f, 40f, -30f, 30f },
        { 30f, 90f, 50f, 20f, 70f },
        { 300f, 60f, 250f, -50f, 300f },
        { 300f, 60f, 100f, 40f, 60f },
        { 300f, 60f, 10f, 20f, 30f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void TheHorizontalLimitEndsAStepAtTheNearerEdge(float min, float max, float yaw, float step, float reached)
    {
        _ff.SetHorizAngelLimit(true, min, max);
        _ff.x = step;
        // LimitYaw returns its result by rewriting x. In the first row 80 + 30 would pass 90, so x
        // must come back as 10.
        _ff.LimitYaw(yaw);
        Assert.Equal(reached, (yaw + _ff.x + 360f) % 360f, 3);
    }

    [Fact]
    public void APinchOfAHundredPixelsZoomsByPointNineWithinTheLimits()
    {
        _ff.RegEvent(-1);
        _input.PressFinger(1, new Vector2(0, 10)).PressFinger(2, new Vector2(20, 10));
        Host.RunFrame();
        // The gap between the fingers grows from 20 to 120 pixels. That takes 0.9 off the
        // distance, or 0.009 a pixel.
        _input.MoveFinger(2, new Vector2(120, 10));
        Host.RunFrame();
        Assert.Equal(14.1f, _cc.desiredDistance, 3);
        for (int i = 0; i < 20; i++)
        {
            _input.MoveFinger(2, new Vector2(120 - 5 * (i + 1), 10));
            Host.RunFrame();
        }
        // At 0.009 a pixel this spread would take off far more than the whole distance, so the
        // result shows the lower limit of 12.
        _input.MoveFinger(2, new Vector2(2000, 10));
        Host.RunFrame();
        Assert.Equal(12f, _cc.desiredDistance);
    }

    [Fact]
    public void APinchWhileTheTargetIsNotIdleChangesNothing()
    {
        var animator = _target.AddComponent<Gorsel.Engine.Animation.Animator>();
        animator.AddState("run", new Gorsel.Engine.Animation.AnimationClip("run"));
        // A playing "run" state is what makes the target count as not idle; the pinch is the same
        // one that otherwise gives 14.1.
        animator.Play("run");
        _ff.RegEvent(-1);
        _input.PressFinger(1, new Vector2(0, 10)).PressFinger(2, new Vector2(20, 10));
        Host.RunFrame();
        _input.MoveFinger(2, new Vector2(120, 10));
        Host.RunFrame();
        Assert.Equal(15f, _cc.desiredDistance);
    }

    [Fact]
    public void ChaseThresholdsLoosenOverTime()
    {
        _ff.ChaseTargetBack = true;
        _ff.startAutoChaseTarget();
        Assert.Equal(ChaseState.Detecting, _ff.ChaseState);
        // The readings fall after 60, 120, 190 and 310 frames in total. They sample the steps 100,
        // 60, 45 and 30 without fixing the exact frame of each change.
        Host.RunFrames(60);
        Assert.Equal(100f, _ff.Threshold());
        Host.RunFrames(60);
        Assert.Equal(60f, _ff.Threshold());
        Host.RunFrames(70);
        Assert.Equal(45f, _ff.Threshold());
        Host.RunFrames(120);
        Assert.Equal(30f, _ff.Threshold());
    }

    /// <summary>
    /// Each angle is paired with a frame count on one side of a step. An angle of 70 stays below
    /// 100 at frame 100 but exceeds 60 by frame 140; 40 stays below 45 at frame 290 but exceeds 30
    /// by frame 320.
    /// </summary>
    [Theory]
    [InlineData(120f, 40, true)]
    [InlineData(70f, 100, false)]
    [InlineData(70f, 140, true)]
    [InlineData(40f, 290, false)]
    [InlineData(40f, 320, true)]
    public void AChaseStartsOnlyOnceTheMissingAngleExceedsTheThreshold(float angle, int frames, bool started)
    {
        _ff.ChaseTargetBack = true;
        _target.Transform.EulerAngles = new Vector3(0, angle, 0);
        _ff.startAutoChaseTarget();
        bool moving = false;
        for (int i = 0; i < frames; i++)
        {
            // The target walks straight on, 1 unit a second, in its own direction.
            _target.Transform.Position += _target.Transform.Forward / 60f;
            Host.RunFrame();
            // The flag is latched because a swing may begin and end within the run, which a check
            // after the last frame would miss.
            moving |= _ff.ChaseState == ChaseState.CameraMoving;
            Assert.True(MathF.Abs(_ff.ChaseSpeed) <= 55f);
        }
        Assert.Equal(started, moving);
    }

    [Fact]
    public void ASwipeStopsTheSwingAndNoNewOneStartsForThreeSeconds()
    {
        _ff.ChaseTargetBack = true;
        _ff.RegEvent(1);
        _target.Transform.EulerAngles = new Vector3(0, 150, 0);
        _ff.startAutoChaseTarget();
        // The 150 degree turn exceeds even the first threshold of 100. The loop leaves as soon as
        // the swing starts, so that the finger comes down in the middle of it.
        for (int i = 0; i < 90 && _ff.ChaseState != ChaseState.CameraMoving; i++)
        {
            _target.Transform.Position += _target.Transform.Forward / 60f;
            Host.RunFrame();
        }
        Assert.Equal(ChaseState.CameraMoving, _ff.ChaseState);
        _input.PressFinger(1, new Vector2(10, 10));
        Host.RunFrame();
        _input.MoveFinger(1, new Vector2(12, 22));
        Host.RunFrame();
        Assert.Equal(ChaseState.Detecting, _ff.ChaseState);
        // No angle between two directions exceeds 360, so this threshold blocks a new swing.
        Assert.Equal(360f, _ff.Threshold());
        _input.ReleaseFinger(1);
        // At a sixtieth of a second a frame, 170 frames stay just under three seconds, and the
        // target keeps walking so that only the block holds the camera back.
        for (int i = 0; i < 170; i++)
        {
            _target.Transform.Position += _target.Transform.Forward / 60f;
            Host.RunFrame();
            Assert.NotEqual(ChaseState.CameraMoving, _ff.ChaseState);
        }
    }
}
