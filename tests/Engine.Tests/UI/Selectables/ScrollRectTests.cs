/*
 * Drives a vertical scroll view with scripted mouse input and checks where its content ends up.
 * Build must run first in each test: it creates the view and fills the two shared fields, which
 * Drag and the assertions then use. Input is only scripted; it takes effect when the host runs a
 * frame, so each press, move or release is followed by one. Screen y grows upwards, so dragging up
 * raises the content's anchored y.
 */
using System.Numerics;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.Tests.UI.Selectables;

public class ScrollRectTests : UITestBase
{
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;

    // A 100 x 100 view in the screen centre (x 110-210, y 70-170) over a 100 x 300 content, its top at the view's top.
    private void Build(MovementType movement, bool inertia = true)
    {
        var canvas = OverlayCanvas();
        var view = Widget<Image>(canvas.Transform, "View", Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _content = Widget<Image>(view.Transform, "Content", Vector2.Zero, new Vector2(100, 300)).RectTransform;
        // Anchors and pivot at the top centre make the anchored y the distance of the content's
        // top above the view's top: 0 at the start, 200 (300 - 100) when the bottoms meet.
        _content.AnchorMin = new Vector2(0.5f, 1f);
        _content.AnchorMax = new Vector2(0.5f, 1f);
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.MovementType = movement;
        _scroll.Inertia = inertia;
        Host.RunFrame();
    }

    /// <summary>
    /// Presses at fromY, moves to toY in equal steps of one frame each, then releases. The start
    /// has to lie within the view's y 70-170 for the press to hit it; the end may lie outside.
    /// </summary>
    private void Drag(float fromY, float toY, int steps)
    {
        Scripted.MoveMouse(new Vector2(160, fromY)).PressMouse();
        Host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            Scripted.MoveMouse(new Vector2(160, fromY + (toY - fromY) * i / steps));
            Host.RunFrame();
        }
        Scripted.ReleaseMouse();
        Host.RunFrame();
    }

    [Fact]
    public void DraggingMovesTheContentOnTheEnabledAxisOnly()
    {
        Build(MovementType.Unrestricted, inertia: false);
        Scripted.MoveMouse(new Vector2(160, 100)).PressMouse();
        Host.RunFrame();
        // The pointer moves by (30, 60), but with the horizontal axis off only the 60 reaches the
        // content.
        Scripted.MoveMouse(new Vector2(190, 160));
        Host.RunFrame();

        Assert.Equal(new Vector2(0, 60), _content.AnchoredPosition);
        Assert.True(_scroll.IsDragging);
    }

    [Fact]
    public void ClampedContentNeverLeavesItsBounds()
    {
        Build(MovementType.Clamped, inertia: false);
        Drag(100, 160, 2);
        Assert.Equal(60f, _content.AnchoredPosition.Y, 3);
        // From 60 a further 300 would reach 360, so the clamp decides the result, although the
        // pointer has left the view.
        Drag(100, 400, 3);
        // 300 of content in a 100 view: at most 200 up.
        Assert.Equal(200f, _content.AnchoredPosition.Y, 3);
        // Dragging 170 down from 200 leaves 30; the same drag again would give -140 and stops at
        // 0.
        Drag(170, 0, 3);
        Assert.Equal(30f, _content.AnchoredPosition.Y, 3);
        Drag(170, 0, 3);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ElasticContentStretchesWithResistanceAndSpringsBack()
    {
        Build(MovementType.Elastic, inertia: false);
        Scripted.MoveMouse(new Vector2(160, 160)).PressMouse();
        Host.RunFrame();
        // Without resistance this drag of 60 down would put the content at -60, so the range
        // demands a visible but smaller stretch.
        Scripted.MoveMouse(new Vector2(160, 100));
        Host.RunFrame();
        float stretched = _content.AnchoredPosition.Y;
        Assert.InRange(stretched, -59f, -1f);

        Scripted.ReleaseMouse();
        Host.RunFrames(60);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AnElasticReturnComesToRestAtTheEdge()
    {
        Build(MovementType.Elastic, inertia: false);
        Drag(160, 100, 2);
        Assert.True(_content.AnchoredPosition.Y < -1f);

        Host.RunFrames(120);
        // At rest: no velocity left over, the edge met, and nothing moves on later frames.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
        float rest = _content.AnchoredPosition.Y;
        // Ten more frames must leave exactly the same value, so this comparison has no tolerance.
        Host.RunFrames(10);
        Assert.Equal(rest, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void InertiaGlidesOnAfterReleaseUntilStopped()
    {
        Build(MovementType.Unrestricted);
        Drag(80, 140, 3);
        float atRelease = _content.AnchoredPosition.Y;
        Host.RunFrames(5);
        float later = _content.AnchoredPosition.Y;
        Assert.True(later > atRelease, $"{later} after {atRelease}");

        // One frame runs after the stop before the position is sampled; the three after it must
        // not change it.
        _scroll.StopMovement();
        Host.RunFrame();
        float stopped = _content.AnchoredPosition.Y;
        Host.RunFrames(3);
        Assert.Equal(stopped, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void NormalizedPositionReadsAndSetsTheScrollAndReportsChanges()
    {
        Build(MovementType.Clamped);
        var seen = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(seen.Add);
        // Content top at the view top: scrolled to the top, which is 1 on the vertical axis.
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);

        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(200f, _content.AnchoredPosition.Y, 2);
        // The range is 200, so 0.5 puts the content at (1 - 0.5) * 200 = 100. The setter moves it
        // at once, without a frame.
        _scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(100f, _content.AnchoredPosition.Y, 2);
        Host.RunFrame();
        // Two assignments before one frame are reported once, with the last value.
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTheView()
    {
        Build(MovementType.Clamped);
        _scroll.ScrollSensitivity = 10;
        // A wheel delta of -3 at sensitivity 10 raises the content by 30, showing what lies
        // further down.
        Scripted.MoveMouse(new Vector2(160, 120)).Scroll(new Vector2(0, -3));
        Host.RunFrame();

        Assert.Equal(30f, _content.AnchoredPosition.Y, 3);
    }
}
