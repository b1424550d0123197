/*
 * Covers list fills that are spread over frames or wait for an inactive list, and cells that the
 * UI factory makes and releases. The bootstrap component is created to host the pending work, so
 * frames have to be run before a deferred result can be checked. Most tests use a vertical list
 * fixture, whose invariant check compares the children with the item range the list claims to
 * show. Start positions passed to the list count from 1, while itemTypeStart and the announced
 * indexes count from 0.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>The cell half's slow paths and the factory's cells, with the bootstrap component as the task host.</summary>
public sealed class RecyclingCellTaskTests : UITestBase
{
    public RecyclingCellTaskTests()
    {
        UISystem.Install(Host);
        // Only the task host is wanted: its start-up chain, which fails over this empty package, ends here.
        ExpectLog("start-up step \"20\" failed");
        new SceneObject("steward").AddComponent<Steward>().StopAllTasks();
        Templates.Add("Win", () =>
        {
            var root = new SceneObject("Win");
            root.AddComponent<RectTransform>();
            return root;
        });
        Templates.Add("Cell", () =>
        {
            var root = new SceneObject("Cell");
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            root.AddComponent<UIController>();
            return root;
        });
    }

    public override void Dispose()
    {
        Steward.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// A cell of 100 and a gap of 10 take 110 each: four cells cover 430 of the 500 high view and
    /// five cover 540, so a full view holds five.
    /// </summary>
    private static RecyclingListFixture Vertical() => new(true, new Vector2(300, 500), 100f, 10f);

    [Fact]
    public void AStaggeredFillOnAPausedGameStillFillsTheView()
    {
        var f = Vertical();
        f.List.delayLoadCell = true;
        // Frames still run at this scale but scaled time stands still, so a delay between cells
        // that waited on it would never end.
        Time.TimeScale = 0f;

        f.List.SetTotalCount(30, 1);
        Host.RunFrames(60);

        Assert.Equal(5, f.Content.ChildCount);
        f.AssertInvariant();
        // The vertical rule is no longer held back by a creation that never ends.
        f.List.velocity = new Vector2(0, 2000);
        Host.RunFrames(20);
        Assert.True(f.List.itemTypeEnd > 5);
        f.AssertInvariant();
    }

    [Fact]
    public void ARefillOfAnInactiveListWaitsForItAndEndsWithIt()
    {
        var f = Vertical();
        f.Root.SetActive(false);
        f.List.SetTotalCount(30, 4, forceRefresh: false);
        Host.RunFrames(3);
        Assert.Equal(0, f.Content.ChildCount);

        f.Root.SetActive(true);
        Host.RunFrames(2);
        // Item 4 in the request is index 3 in the list.
        Assert.Equal(3, f.List.itemTypeStart);
        f.AssertInvariant();

        // The second list is destroyed while its refill still waits; the frames afterwards must
        // not make a single cell for it.
        var g = Vertical();
        g.Root.SetActive(false);
        g.List.SetTotalCount(30, 1, forceRefresh: false);
        EngineObject.Destroy(g.Root);
        Host.RunFrames(3);
        Assert.Equal(0, g.Made);
    }

    [Fact]
    public void ANewRefillRequestReplacesThePendingOne()
    {
        var f = Vertical();
        f.Root.SetActive(false);
        f.List.SetTotalCount(30, 4, forceRefresh: false);
        f.List.SetTotalCount(30, 9, forceRefresh: false);
        f.Root.SetActive(true);
        Host.RunFrames(3);

        Assert.Equal(8, f.List.itemTypeStart);
        // Index 3 is where the replaced request would have begun, so its absence shows that the
        // first refill never ran, not merely that the second one overwrote it.
        Assert.DoesNotContain(f.Announced, a => a.Index == 3);
    }

    /// <summary>
    /// Cells scaled to no height never use up the view, and an endless list has no last item to
    /// stop at, so the fill has to end by itself without adding a cell.
    /// </summary>
    [Fact]
    public void AContentOfScaleZeroOnAnEndlessListFillsNothing()
    {
        var f = Vertical();
        f.Content.LocalScale = new Vector3(1, 0, 1);
        f.List.SetTotalCount(-1, 1);
        Assert.Equal(0, f.Content.ChildCount);
    }

    [Fact]
    public void ClearPoolDestroysTheFactorysCellsThroughTheFactory()
    {
        int owner = Factory.CreateWindow("Win", Table("win"), true, 0);
        var f = Vertical();
        var cells = new List<int>();
        // The fixture's own listener would make plain cells too, so it goes before the factory
        // takes over that role.
        f.List.onCellChanged.RemoveAllListeners();
        f.List.onCellChanged.AddListener((i, cell) =>
        {
            if (cell is null)
                cells.Add(Factory.CreateLoopCell("Cell", Table("cell" + i), 300, 100, f.List, owner));
        });
        f.List.SetTotalCount(20, 1);
        Assert.Equal(5, cells.Count);
        // Taken before the list is emptied, so the difference at the end counts the five cells
        // alone. Emptying only moves them to the pool; clearing the pool is what releases them.
        int releases = Templates.Releases;

        f.List.SetTotalCount(0, 1);
        Assert.Equal(5, f.List.PooledCount);
        f.List.ClearPool();
        Host.RunFrame();

        Assert.Equal(0, f.List.PooledCount);
        Assert.All(cells, id => Assert.Null(Factory.GetUI(id)));
        Assert.Equal(releases + 5, Templates.Releases);
        // The cells were created with this window as owner, and destroying them must leave it
        // alive.
        Assert.NotNull(Factory.GetUI(owner));
    }

    [Fact]
    public void AnInsertionBeforeTheFirstShownCellBecomesTheFirstChild()
    {
        var f = Vertical();
        f.List.SetTotalCount(30, 6);
        Assert.Equal(5, f.List.itemTypeStart);

        f.List.AddItem(4);

        Assert.Equal(31, f.List.TotalCount);
        // The new item 4 has index 3, in front of the first shown index 5, and its cell must lead
        // the children instead of being appended.
        Assert.Equal(3, f.Bound[f.Content.GetChild(0).SceneObject]);
    }
}
