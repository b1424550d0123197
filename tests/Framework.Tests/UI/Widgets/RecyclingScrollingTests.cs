using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>The scrolling half: inertia, the elastic return, the wheel and the scrollbars.</summary>
public sealed class RecyclingScrollingTests : UITestBase
{
    public RecyclingScrollingTests() => UISystem.Install(Host);

    private static RecyclingListFixture Vertical() => new(true, new Vector2(300, 500), 100f, 10f);

    [Fact]
    public void AFlingKeepsAboutADecelerationRateOfItsSpeedAfterASecond()
    {
        var f = Vertical();
        f.List.SetTotalCount(1000, 1);
        Host.RunFrame();
        f.List.velocity = new Vector2(0, 2000);
        Host.RunFrames(60);
        Assert.Equal(2000f * 0.135f, f.List.velocity.Y, 0);
        f.AssertInvariant();
    }

    [Fact]
    public void AnOverstretchedListSpringsBackToItsEdge()
    {
        var f = Vertical();
        f.List.SetTotalCount(1000, 1);
        Host.RunFrame();
        // Dragged 200 down past the top: the content follows with the rubber band only.
        f.Drag(Host, -50f, 4);
        float pulled = f.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -ScrollPhysics.RubberDelta(200f, 500f) - 1f, -1f);
        Host.RunFrames(60);
        Assert.InRange(f.Content.AnchoredPosition.Y, -2f, 0.5f);
        Assert.Equal(0, f.List.itemTypeStart);
    }

    [Fact]
    public void AnElasticReturnComesToRestAtTheEdge()
    {
        var f = Vertical();
        f.List.SetTotalCount(1000, 1);
        Host.RunFrame();
        f.Drag(Host, -50f, 4);
        Assert.True(f.Content.AnchoredPosition.Y < -1f);

        Host.RunFrames(120);
        // At rest: no velocity left over, the edge met, and nothing moves on later frames.
        Assert.Equal(Vector2.Zero, f.List.velocity);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 2);
        float rest = f.Content.AnchoredPosition.Y;
        Host.RunFrames(10);
        Assert.Equal(rest, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void AFrameWithoutTimeMovesNothingAndKeepsTheVelocityFinite()
    {
        var f = Vertical();
        f.List.SetTotalCount(1000, 1);
        Host.RunFrame();
        Clock.StepPerFrame = 0;
        f.Drag(Host, 30f, 3);
        Assert.True(float.IsFinite(f.List.velocity.Y));
        f.List.velocity = new Vector2(0, 500);
        float y = f.Content.AnchoredPosition.Y;
        Host.RunFrames(3);
        Assert.Equal(y, f.Content.AnchoredPosition.Y);
        Assert.Equal(500f, f.List.velocity.Y);
    }

    [Theory]
    [InlineData(0f, -3f, 30f)]  // the wheel's vertical turn: down moves the content up
    [InlineData(5f, -1f, 50f)]  // a vertical-only list takes the larger, horizontal component
    public void TheWheelScrollsAOneAxisListWithItsLargerComponent(float dx, float dy, float expected)
    {
        var f = Vertical();
        f.List.movementType = MovementType.Unrestricted;
        f.List.scrollSensitivity = 10f;
        f.List.SetTotalCount(1000, 1);
        Host.RunFrame();
        f.List.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(dx, dy) });
        Assert.Equal(expected, f.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, f.Content.AnchoredPosition.X);
    }

    [Fact]
    public void TheScrollbarShowsTheShareOfAllItemsInViewAndHidesWhenAllFit()
    {
        var f = Vertical();
        var bar = new SceneObject("Bar");
        bar.AddComponent<RectTransform>();
        var scrollbar = bar.AddComponent<Scrollbar>();
        f.List.verticalScrollbar = scrollbar;
        f.List.verticalScrollbarVisibility = RecyclingScrollRect.ScrollbarVisibility.AutoHide;
        f.List.SetTotalCount(100, 1);
        Host.RunFrames(2);
        // 500 of view over 5 rows (540 of content) that show 5 of 100 items.
        Assert.Equal(500f / 540f * 5f / 100f, scrollbar.Size, 3);
        Assert.True(bar.ActiveSelf);

        f.List.SetTotalCount(3, 1);
        // The list has no canvas of its own here: lay the content out as drawing would.
        Gorsel.Engine.UI.Canvases.Canvas.ForceUpdateCanvases();
        Host.RunFrames(2);
        Assert.False(bar.ActiveSelf);
    }
}
