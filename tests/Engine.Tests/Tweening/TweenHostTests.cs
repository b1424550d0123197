/*
 * Checks that a running host steps the tweens as part of its frames, and that object destruction,
 * the time scale and host shutdown affect them. The tests start tweens on scene objects or local
 * variables, then advance time with Host.RunFrames instead of calling Tweens.Step. Expected values
 * follow from a frame lasting 1/60 s.
 */
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class TweenHostTests : EngineTestBase
{
    [Fact]
    public void TheHostDrivesMovesFrameByFrame()
    {
        var box = new SceneObject("Box");
        int completions = 0;
        Tweens.Move(box.Transform, new Vector3(60f, 0f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);

        // Fifteen frames are 0.25 s, half of the tween, so x is 30.
        Host.RunFrames(15);
        Assert.Equal(30f, box.Transform.Position.X, 2);
        // Runs 15 frames past the end, which would show up as a second completion or an overshoot.
        Host.RunFrames(30);
        Assert.Equal(60f, box.Transform.Position.X, 4);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void ALocalMoveIsRelativeToTheParent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Tweens.LocalMove(child.Transform, new Vector3(0f, 10f, 0f), 0.1f);
        // The move needs about six frames; the rest are margin, so the default ease does not
        // affect the values checked.
        Host.RunFrames(10);

        Assert.Equal(new Vector3(0f, 10f, 0f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(100f, 10f, 0f), child.Transform.Position);
    }

    [Fact]
    public void AnAnchoredPositionTweenMovesAUIRectangleAndDiesWithIt()
    {
        var panel = new SceneObject("Panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10f, 20f);

        Tweener<Vector2> tween = Tweens.AnchoredPosition(rect, new Vector2(30f, -20f), 0.5f).SetEase(Ease.Linear);
        Host.RunFrames(15);
        // Halfway from (10, 20) to (30, -20) is (20, 0). The distance check tolerates the rounding
        // of summed frame times.
        Assert.True(Vector2.Distance(new Vector2(20f, 0f), rect.AnchoredPosition) < 1e-3f, rect.AnchoredPosition.ToString());
        Assert.True(Tweens.IsTweening(rect));

        // The tween is only half done here, so it must end as killed and not as complete.
        EngineObject.Destroy(panel);
        Host.RunFrames(3);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void DestroyingTheTargetEndsItsTweensQuietly()
    {
        var box = new SceneObject("Box");
        int updates = 0;
        // Completion adds 100 to the same counter as the updates, so a single assertion shows that
        // the tween neither completed nor ran for too long.
        Tweener<Vector3> tween = Tweens.Move(box.Transform, Vector3.One, 1f).OnUpdate(() => updates++).OnComplete(() => updates += 100);
        // Three updates happen here and one more in the frame that carries out the destroy, which
        // makes the expected 4.
        Host.RunFrames(3);
        EngineObject.Destroy(box);
        Host.RunFrames(5);

        // The destroy happens at the end of the next frame, which still steps the tween once.
        Assert.Equal(4, updates);
        Assert.True(tween.IsKilled);
        Assert.Empty(Log);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPaused()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0f;

        // Half a second of unscaled time passes: the first tween receives zero seconds per frame
        // and stays at 0, the second reaches 0.5.
        Host.RunFrames(30);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 2);
    }

    [Fact]
    public void ShuttingTheHostDownForgetsItsTweens()
    {
        float value = 0;
        // Ten seconds keep the tween running well beyond the two frames, so only the host's
        // disposal can bring the count to 0.
        Tweens.To(() => value, v => value = v, 1f, 10f);
        Host.RunFrames(2);
        Assert.Equal(1, Tweens.RunningCount);

        Host.Dispose();

        Assert.Equal(0, Tweens.RunningCount);
    }
}
