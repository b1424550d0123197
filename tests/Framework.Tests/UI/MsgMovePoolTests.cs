/*
 * Checks the pool that shows short notices one after another, lets them rise and reuses their
 * cells. The constructor builds a canvas, the pool and an inactive notice that serves as its
 * template; a test then queues texts with ShowMsg and lets time pass. Cells holds the visible
 * notices with the oldest first, WaitingCount those still queued and IdleCount the finished ones
 * kept for reuse.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI;

public sealed class MsgMovePoolTests : UITestBase
{
    private readonly MsgMovePool _pool;

    public MsgMovePoolTests()
    {
        UISystem.Install(Host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var area = new SceneObject("Notices");
        area.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        _pool = area.AddComponent<MsgMovePool>();
        var cell = new SceneObject("Notice");
        cell.AddComponent<RectTransform>();
        var c = cell.AddComponent<MsgMoveCell>();
        var label = new SceneObject("Text");
        label.AddComponent<RectTransform>().SetParent(cell.Transform, false);
        c.txt = label.AddComponent<Text>();
        // The template is switched off before the pool gets it, so it is never seen as a notice
        // itself.
        cell.SetActive(false);
        _pool.Cell = cell;
    }

    // Frames of 1/60 s.
    private void Seconds(float s) => Host.RunFrames((int)MathF.Round(s * 60f));

    [Fact]
    public void NoticesShowOneRiseApartAndPushTheEarlierOnesUp()
    {
        _pool.ShowMsg("one", "", "", "");
        _pool.ShowMsg("two", "", "", "");
        _pool.ShowMsg("three", "", "", "");
        Host.RunFrames(2);
        Assert.Single(_pool.Cells);
        Assert.Equal(2, _pool.WaitingCount);

        // With the two frames above this makes about 0.93 seconds, just short of the second
        // notice; the next 0.2 seconds bring it in.
        Seconds(0.9f);
        Assert.Single(_pool.Cells);
        Seconds(0.2f);
        Assert.Equal(2, _pool.Cells.Count);
        Seconds(1.1f);
        Assert.Equal(3, _pool.Cells.Count);
        Seconds(1f);
        var ys = _pool.Cells.Select(c => c.Transform.LocalPosition.Y).ToArray();
        // Each notice rises by 30 for itself and by 30 more for each later one, so the first of
        // three ends at 90.
        Assert.Equal([90f, 60f, 30f], ys.Select(y => MathF.Round(y)).ToArray());
        Assert.Equal("one", _pool.Cells[0].txt!.Value);
    }

    [Fact]
    public void TheSixthNoticeFadesTheOldestOutEarlyAndOnlyOnce()
    {
        for (int i = 0; i < 6; i++)
            _pool.ShowMsg("n" + i, "", "", "");
        // Notices start about a second apart, so the sixth has only just appeared.
        Seconds(5.2f);
        var oldest = _pool.Cells[0];
        Assert.Equal(6, _pool.Cells.Count);
        Assert.True(oldest.IsForceHiding);

        Seconds(0.55f);
        Assert.DoesNotContain(oldest, _pool.Cells);
        Assert.Equal(1, _pool.IdleCount);
        Assert.False(oldest.SceneObject.ActiveSelf);

        // Its automatic fade-out was paused: it is not returned a second time.
        Seconds(3f);
        Assert.False(oldest.SceneObject.ActiveSelf);
        // The second notice may end by itself during these three seconds, so up to two cells can
        // be idle.
        Assert.True(_pool.IdleCount <= 2);
    }

    [Fact]
    public void AReusedNoticeStartsAgainFromAlphaZeroAtTheOrigin()
    {
        _pool.ShowMsg("first", "", "", "");
        Seconds(1.1f);
        var cell = Assert.Single(_pool.Cells);
        // With the 1.1 seconds above, this outlasts a notice's whole life.
        Seconds(6.2f);
        Assert.Empty(_pool.Cells);
        Assert.Equal(1, _pool.IdleCount);

        _pool.ShowMsg("again", "", "", "");
        Host.RunFrames(1);
        Assert.Same(cell, Assert.Single(_pool.Cells));
        // One frame into its second life the cell must be almost transparent and near the origin;
        // values left from the first life would fail here.
        Assert.True(cell.Alpha < 0.1f);
        Assert.True(cell.Transform.LocalPosition.Y < 3f);
        Assert.Same(_pool.Transform, cell.Transform.Parent);
        Assert.Equal("again", cell.txt!.Value);
    }
}
