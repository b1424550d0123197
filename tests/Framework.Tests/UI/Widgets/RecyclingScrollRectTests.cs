/*
 * Drives a recycling list through count changes, jumps, flings and degenerate sizes, and checks
 * which rows it holds and where its content lies. Each test builds a RecyclingListFixture, gives
 * the list a count and steps the host, since velocity and scrolling to a cell only take effect as
 * frames run. The rows held are itemTypeStart up to, but not including, itemTypeEnd, both counted
 * from zero. The constructor installs the UI on the host first, because the fixtures rely on it.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI.Widgets;

public sealed class RecyclingScrollRectTests : UITestBase
{
    public RecyclingScrollRectTests() => UISystem.Install(Host);

    // A 300 x 500 view over cells 100 long with 10 between them: 110 per cell, 4.55 cells per view.
    private static RecyclingListFixture Vertical(float viewHeight = 500f) => new(true, new Vector2(300, viewHeight), 100f, 10f);

    [Fact]
    public void SetTotalCountTakesAOneBasedStartAndTheRefillCallAZeroBasedOne()
    {
        var f = Vertical();
        f.List.SetTotalCount(50, 3);
        Assert.Equal(2, f.List.itemTypeStart);
        f.AssertInvariant();
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);

        // The same 3 now names row index 3, where SetTotalCount took it as the third row, index 2.
        f.List.SetTotalCountAndRefillCells(50, 3);
        Assert.Equal(3, f.List.itemTypeStart);
        f.AssertInvariant();
    }

    [Fact]
    public void SetTotalCountWithoutAStartKeepsTheScrollPosition()
    {
        var f = Vertical();
        f.List.SetTotalCount(50, 1);
        Host.RunFrame();
        // Twenty frames of a sixtieth at 1200 a second or less cover under 400 units, yet enough
        // to pass the first row of 110.
        f.List.velocity = new Vector2(0, 1200);
        Host.RunFrames(20);
        // The list must be at rest before its row and offset are read, or leftover speed could
        // blur the exact comparison below.
        f.List.StopMovement();
        Host.RunFrame();
        int start = f.List.itemTypeStart;
        float y = f.Content.AnchoredPosition.Y;
        Assert.True(start > 0);

        // Starts count from one here, so 0 names no row and means that the current place is kept.
        f.List.SetTotalCount(60, 0);

        Assert.Equal(start, f.List.itemTypeStart);
        Assert.Equal(y, f.Content.AnchoredPosition.Y);
        f.AssertInvariant();
    }

    [Fact]
    public void AnEmptyListReadsHalfWayAndIgnoresNormalizedWrites()
    {
        var f = Vertical();
        Host.RunFrame();
        // With no count set there is nothing to scroll, so both axes report the middle and a
        // written position leaves the content at 0.
        Assert.Equal(new Vector2(0.5f, 0.5f), f.List.normalizedPosition);
        f.List.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void SetPosToCellInTheLastScreenfulRefillsItAndAlignsItsEnd()
    {
        // Ten cells in a view 4.5 cells long (cell length = cellItemSize + spacing = 110).
        var f = Vertical(viewHeight: 495f);
        f.List.cellItemSize = 100f;
        f.List.SetTotalCount(10, 1);
        Host.RunFrame();

        f.List.SetPosToCell(8);
        Host.RunFrames(2);

        // Rows 8 and 9 alone cannot fill the view, so the window is taken from the end: rows 5 to
        // 9 are 5 × 110 − 10 = 540 long, and 540 − 495 leaves an offset of 45.
        Assert.Equal(5, f.List.itemTypeStart);
        Assert.Equal(10, f.List.itemTypeEnd);
        Assert.Equal(0.5f * 110f - 10f, f.Content.AnchoredPosition.Y, 3);
        f.AssertInvariant();
    }

    [Fact]
    public void AFlingDownAHundredThousandItemsAndBackShowsEveryItemInOrderWithAFewCells()
    {
        var f = Vertical();
        f.Record = false;
        f.List.SetTotalCount(100_000, 99_700);
        Host.RunFrame();
        int firstScreen = f.Made;
        int maxStart = 0, maxEnd = 0;
        // Flicks of about one cell per frame down to the end, then back up.
        for (int fling = 0; fling < 2; fling++)
        {
            for (int frame = 0; frame < 4000; frame++)
            {
                // The first pass pushes until the last item is held, the second until the window
                // starts at 99,500 or before.
                bool flickAgain = fling == 0 ? f.List.itemTypeEnd < 100_000 : f.List.itemTypeStart > 99_500;
                // A new flick waits until the speed falls below 1000, so drags do not pile up
                // speed without bound.
                if (flickAgain && Math.Abs(f.List.velocity.Y) < 1000f)
                    f.Drag(Host, fling == 0 ? 100f : -100f, 5);
                else
                    Host.RunFrame();
                f.AssertInvariant();
                maxStart = Math.Max(maxStart, f.List.itemTypeStart);
                maxEnd = Math.Max(maxEnd, f.List.itemTypeEnd);
                // Leaving only at rest lets the way back start without speed left from the way
                // down; the 4000 frames are just a ceiling.
                if (!flickAgain && f.List.velocity == Vector2.Zero)
                    break;
            }
        }
        Assert.Equal(100_000, f.List.TotalCount);
        Assert.Equal(100_000, maxEnd);
        // Moving at the end keeps the first row: a screenful and a row.
        Assert.True(maxStart >= 100_000 - 8, $"the fling reached item {maxStart}");
        Assert.True(f.List.itemTypeStart <= 99_500, $"the fling back reached item {f.List.itemTypeStart}");
        // A screenful (a 500 view meets at most 6 cells of 110) plus two rows.
        Assert.InRange(f.Made, firstScreen, 6 + 2);
    }

    [Fact]
    public void AViewWithoutLengthStaysFinite()
    {
        var f = Vertical(viewHeight: 0f);
        f.List.SetTotalCount(20, 1);
        Host.RunFrame();
        f.List.velocity = new Vector2(0, 3000);
        Host.RunFrames(30);
        // An infinity or NaN in the offset or velocity would carry into later frames, so both are
        // checked after 30 of them.
        Assert.True(float.IsFinite(f.Content.AnchoredPosition.Y));
        Assert.True(float.IsFinite(f.List.velocity.Y));
    }

    [Fact]
    public void AListenerThatMakesNoCellStopsTheFillWithOneLogLineAndNoDuplicate()
    {
        ExpectLog("asked for a cell for item 2 and got none");
        var f = Vertical();
        int made = 0;
        // The fixture's own listener would supply cells without end, so it is taken off first.
        f.List.onCellChanged.RemoveAllListeners();
        f.List.onCellChanged.AddListener((i, cell) =>
        {
            // A null cell is the list's request for a new one, answered through tempNewCell. Items
            // 0 and 1 get theirs; item 2 gets no answer.
            if (cell is null && made < 2)
            {
                made++;
                var c = new Gorsel.Engine.Scene.SceneObject("Cell" + made);
                c.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
                c.AddComponent<Gorsel.Engine.UI.Layout.LayoutElement>().PreferredHeight = 100;
                f.List.tempNewCell = c;
            }
        });
        f.List.SetTotalCount(20, 1);
        // Asking for the rows again must neither add a child to the two already made nor log the
        // message a second time.
        f.List.RefillCells(0);

        Assert.Equal(2, f.Content.ChildCount);
        Assert.NotSame(f.Content.GetChild(0), f.Content.GetChild(1));
        Assert.Equal(1, Log.Count(l => l.Message.Contains("got none")));
    }

    [Fact]
    public void APausedGameStillScrollsToACell()
    {
        var f = Vertical();
        f.List.SetTotalCount(40, 1);
        Host.RunFrame();
        // Scaled time now stands still, so the scroll can only advance on unscaled time. Row 12
        // begins 12 × 110 = 1320 units down.
        Time.TimeScale = 0f;

        f.List.SrollToCell(12, 3000f);
        Host.RunFrames(120);

        Assert.InRange(12, f.List.itemTypeStart, f.List.itemTypeEnd - 1);
        f.AssertInvariant();
    }
}
