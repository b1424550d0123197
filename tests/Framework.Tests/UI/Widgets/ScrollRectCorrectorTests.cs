/*
 * Checks how a horizontal scroll view settles on pages: the snap after a drag, the reported page
 * number, the shrinking and fading of pages, early requests and position limits. Build must run
 * first in each test, as it fills the shared fields and routes the corrector's reports into
 * _pages. DragEnd then sets the content offset by hand, calls the drag handlers directly and runs
 * frames for the snap. Pages are numbered from one, so page p rests at −400 (p − 1).
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI.Widgets;

public sealed class ScrollRectCorrectorTests : WidgetHostTestBase
{
    private ScrollRect _view = null!;
    private RectTransform _content = null!;
    private ScrollRectCorrector _corrector = null!;
    private readonly List<int> _pages = new();

    // A horizontal scroll view 400 wide over five pages of 400, the first at content x 0 (page i snaps at −400 i).
    private void Build(int pages = 5, bool start = true)
    {
        var canvas = OverlayCanvas();
        _view = Widget<ScrollRect>(canvas.Transform, "Pages", Vector2.Zero, new Vector2(400, 200));
        _view.Vertical = false;
        // Without inertia the view adds no glide of its own, so the final offset is the
        // corrector's doing.
        _view.Inertia = false;
        _content = Widget<RectTransform>(_view.Transform, "Content", Vector2.Zero, new Vector2(400 * pages, 200));
        // Anchor and pivot on the left edge make offset 0 the first page whatever the number of
        // pages; a centred pivot would shift it by half the content's width.
        _content.AnchorMin = _content.AnchorMax = new Vector2(0f, 0.5f);
        _content.Pivot = new Vector2(0f, 0.5f);
        _view.Content = _content;
        for (int i = 0; i < pages; i++)
        {
            var page = Widget<RectTransform>(_content, "Page" + i, new Vector2(200 + 400 * i, 0), new Vector2(400, 200));
            // Measured from the content's left edge, the page centres lie at 200, 600, 1000 and so
            // on.
            page.AnchorMin = page.AnchorMax = new Vector2(0f, 0.5f);
            page.SceneObject.AddComponent<CanvasGroup>();
        }
        _corrector = _view.SceneObject.AddComponent<ScrollRectCorrector>();
        _corrector.scorllRect = _view;
        _corrector.content = _content.SceneObject;
        _corrector.correctAction = _pages.Add;
        // The fields above are set before the first frame. Passing start as false leaves that
        // frame to the test, which can then call the corrector before it has run.
        if (start)
            Host.RunFrame();
    }

    /// <summary>
    /// The pointer's path gives the direction, leftward for the next page, while contentX gives the
    /// distance. The 100 units of pointer travel are 25 % of a page, yet a content offset of −76,
    /// 19 %, still returns.
    /// </summary>
    private void DragEnd(float contentX, float fromX, float toX)
    {
        _content.AnchoredPosition = new Vector2(contentX, 0);
        _corrector.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(fromX, 100) });
        _corrector.OnEndDrag(new PointerEventData(null) { Position = new Vector2(toX, 100) });
        Host.RunFrames(20);
    }

    [Theory]
    [InlineData(-76f, 0f, 1)]       // toward the next page, 19 % of a page: back to the first
    [InlineData(-84f, -400f, 2)]    // 21 %: on to the second
    [InlineData(-400f + 76f, -400f, 2)]  // back from the second, 19 %: stays
    [InlineData(-400f + 84f, 0f, 1)]     // 21 % back: returns to the first
    public void ADragChangesPageOnceItCoversTheJudgeRateOfAPage(float contentX, float expectedX, int expectedPage)
    {
        Build();
        bool towardNext = contentX > -200f;
        // Cases near −400 begin on the second page, so a first drag ending exactly at its snap
        // point makes it current.
        if (!towardNext)
            DragEnd(-400f, 200f, 100f);
        DragEnd(contentX, 200f, towardNext ? 100f : 300f);
        Assert.Equal(expectedX, _content.AnchoredPosition.X, 2);
        // When the second page stays current, the last entry is the one from the preparing drag,
        // since an unchanged page is not reported again.
        Assert.Equal(expectedPage, _pages[^1]);
    }

    [Fact]
    public void TheSamePageIsReportedOnce()
    {
        Build();
        DragEnd(-84f, 200f, 100f);
        // An offset of −420 is only 5 % beyond the second page and settles back there, so no
        // second report follows.
        DragEnd(-420f, 200f, 100f);
        Assert.Equal([2], _pages);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-115f, 0.9f, 0.8f)]
    [InlineData(-230f, 0.8f, 0.6f)]
    [InlineData(-300f, 0.8f, 0.6f)]
    public void PagesShrinkAndFadeWithTheirDistanceFromTheSnapPoint(float contentX, float scale, float alpha)
    {
        Build();
        _corrector.isOpenDeviateChange = true;
        _content.AnchoredPosition = new Vector2(contentX, 0);
        // The handler works from the content's offset, not its argument. At 115, half of the 230
        // fade distance, scale is halfway from 1 to 0.8 and alpha halfway from 1 to 0.6; past 230
        // both stay at their lowest.
        _corrector.OnScrollChange(Vector2.Zero);
        var first = _content.GetChild(0);
        Assert.Equal(scale, first.LocalScale.X, 4);
        Assert.Equal(alpha, first.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 4);
    }

    [Fact]
    public void WithoutAFadeDistanceOnlyAPageAtItsSnapPointIsFull()
    {
        Build();
        _corrector.isOpenDeviateChange = true;
        // A page at its snap point has distance 0, and 0 / 0 would give NaN, hence the finite
        // check on its alpha.
        _corrector.maxDeviateDistance = 0f;
        _corrector.OnScrollChange(Vector2.Zero);
        Assert.Equal(1f, _content.GetChild(0).LocalScale.X);
        Assert.Equal(0.8f, _content.GetChild(1).LocalScale.X);
        Assert.True(float.IsFinite(_content.GetChild(0).SceneObject.GetComponent<CanvasGroup>()!.Alpha));
    }

    [Fact]
    public void APageAskedForBeforeTheContentIsKnownIsShownOnceItIs()
    {
        Build(start: false);
        _corrector.ScrollToPage(3, true);
        // The later request replaces the waiting one: only page 4 is shown, at −1200, and only 4
        // is reported.
        _corrector.ScrollToPage(4, true);
        Host.RunFrames(2);
        Assert.Equal(-1200f, _content.AnchoredPosition.X, 2);
        Assert.Equal([4], _pages);

        // There are five pages, so a request for the ninth leaves the content where it is.
        _corrector.ScrollToPage(9, true);
        Assert.Equal(-1200f, _content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void AfterClearNothingMovesAndNoPendingMoveWaitsForever()
    {
        Build(start: false);
        _corrector.ScrollToPage(2, true);
        _corrector.Clear();
        Host.RunFrames(3);
        _corrector.ScrollToPage(3, true);
        // A drag of 21 % would normally snap to −400; after Clear the content stays exactly where
        // it was put.
        DragEnd(-84f, 200f, 100f);
        Assert.Empty(_pages);
        Assert.Equal(-84f, _content.AnchoredPosition.X);
    }

    [Fact]
    public void LimitsPullTheContentBackAtTheDragEnd()
    {
        Build();
        _corrector.SetContentPositionLimit(-800f, -100f);
        // The drag covers 5 % and would return to 0, which lies above the upper limit, so it ends
        // at −100. With the limits cleared the same drag reaches 0.
        DragEnd(-20f, 200f, 100f);
        Assert.Equal(-100f, _content.AnchoredPosition.X, 2);
        _corrector.ClearContentPositionLimit();
        DragEnd(-20f, 200f, 100f);
        Assert.Equal(0f, _content.AnchoredPosition.X, 2);
    }
}
