/*
 * Checks that each finger is followed as a separate pointer, from press through drag to release.
 * Two panels with recorders stand side by side; tests script fingers by screen position, run a
 * frame per step, then compare the shared event log and the pointer ids kept by each recorder. The
 * log is cleared between steps so that each comparison covers one frame.
 */
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Events;

/// <summary>Several fingers through the pointer module: each finger is its own pointer with its finger id; the mouse is finger 0.</summary>
public sealed class TouchPointerTests : UITestBase
{
    private readonly Recorder _left;
    private readonly Recorder _right;

    public TouchPointerTests()
    {
        Recorder.Events.Clear();
        var canvas = OverlayCanvas();
        // Centred at x = 80 on screen and 100 wide, so it covers 30 to 130; the right panel covers
        // 190 to 290.
        _left = Widget<Image>(canvas.Transform, "L", new Vector2(-80, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        _right = Widget<Image>(canvas.Transform, "R", new Vector2(80, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        Host.RunFrame();
    }

    [Fact]
    public void TwoFingersPressDragAndReleaseTheirOwnElements()
    {
        Scripted.PressFinger(1, new Vector2(80, 120)).PressFinger(2, new Vector2(240, 120));
        Host.RunFrame();
        Assert.Equal(["L:down", "L:init", "R:down", "R:init"], Without("enter"));
        Recorder.Events.Clear();

        Scripted.MoveFinger(1, new Vector2(60, 120)).MoveFinger(2, new Vector2(260, 120));
        Host.RunFrame();
        // Moves of 20 pass the drag threshold, so begin and drag come in the same frame for both
        // fingers.
        Assert.Equal(["L:begin", "L:drag", "R:begin", "R:drag"], Without("enter"));
        Assert.Equal(1, _left.Last!.PointerId);
        Assert.Equal(2, _right.Last!.PointerId);
        // From 80 to 60 gives -20; the other finger's +20 must not leak in.
        Assert.Equal(new Vector2(-20, 0), _left.Last.Delta);
        Recorder.Events.Clear();

        Scripted.ReleaseFinger(2);
        Host.RunFrame();
        // The finger is still over the panel it pressed, so it clicks despite the drag. Lifting it
        // also ends the hover, hence the exit.
        Assert.Equal(["R:up", "R:click", "R:end", "R:exit"], Recorder.Events);
        Recorder.Events.Clear();

        // Finger 1 goes on dragging after finger 2 left.
        Scripted.MoveFinger(1, new Vector2(50, 120));
        Host.RunFrame();
        Assert.Equal(["L:drag"], Recorder.Events);
    }

    [Fact]
    public void FingerTapClicksAndTheMouseIsFingerZero()
    {
        Scripted.PressFinger(3, new Vector2(240, 120));
        Host.RunFrame();
        Scripted.ReleaseFinger(3);
        Host.RunFrame();
        Assert.Equal(["R:down", "R:init", "R:up", "R:click", "R:exit"], Without("enter"));
        Assert.Equal(3, _right.Last!.PointerId);

        Scripted.Click(new Vector2(80, 120));
        Host.RunFrames(2);
        Assert.Equal(0, _left.Last!.PointerId);
    }

    [Fact]
    public void TheModuleTellsWhichFingerIsOverTheUI()
    {
        var module = EventSystem.Current!.GetComponent<PointerInputModule>()!;
        // Finger 2 lands at x = 160, in the gap between the panels.
        Scripted.PressFinger(1, new Vector2(80, 120)).PressFinger(2, new Vector2(160, 230));
        Host.RunFrame();
        Assert.True(module.IsOverUI(1));
        Assert.False(module.IsOverUI(2));
        // Finger 5 was never pressed; an unknown id gives false rather than an exception.
        Assert.False(module.IsOverUI(5));
    }

    /// <summary>
    /// Drops one kind of event by its suffix. The colon makes the whole kind match, not just its
    /// ending.
    /// </summary>
    private static List<string> Without(string kind) => Recorder.Events.Where(e => !e.EndsWith(":" + kind, StringComparison.Ordinal)).ToList();
}
