/*
 * Tests a layer of comments that scroll leftwards across the screen in rows. A comment starts at
 * once if a row is free; otherwise it waits in a ring buffer until a row frees, and may then wait
 * again, outside the ring, behind a slower comment in that row. The tests drive this by running
 * host frames and watching the showing list, the waiting list, the ring and the count of free
 * rows. Loops have a frame limit, so a comment that gets stuck fails an assertion and does not
 * hang the run.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Framework.Tests.UI;

public sealed class BulletScreenTests : UITestBase
{
    private readonly Canvas _canvas;

    public BulletScreenTests()
    {
        UISystem.Install(Host);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    private static SceneObject Template()
    {
        var go = new SceneObject("Bullet");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 30);
        go.AddComponent<UIEmojiText>().FontSize = 20;
        var large = new SceneObject("TextLargeEmoji");
        large.AddComponent<RectTransform>().SetParent(go.Transform, false);
        large.AddComponent<UIEmojiText>().FontSize = 20;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Row count, template and random source are set before the first frame runs, so the rows are
    /// built from them. The fixed seed makes the row speeds repeatable.
    /// </summary>
    private BulletScreen Layer(int rows = 12, int seed = 1)
    {
        var go = new SceneObject("Bullets");
        go.AddComponent<RectTransform>().SetParent(_canvas.Transform, false);
        var bs = go.AddComponent<BulletScreen>();
        bs.defaultRowCount = rows;
        bs.BulletPrefab = Template();
        bs.Random = new Random(seed);
        Host.RunFrames(1);
        return bs;
    }

    [Fact]
    public void RowsStepDownFromTheTopMarginOverTheHeightBand()
    {
        float[] ys = Enumerable.Range(0, 12).Select(i => BulletScreen.GetRowY(720f, 0.9f, 12, i)).ToArray();

        // The band is 720 * 0.9 = 648 high, so 12 rows step by 54. The remaining 72 is split above
        // and below, which puts the first row at -36 and the last at -630.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => -36f - 54f * i).ToArray(), ys);
        var bs = Layer();
        float h = UIUtils.GetCurDesignHeight();
        Assert.Equal(BulletScreen.GetRowY(h, 0.9f, 12, 11), bs.Rows[11].posY);
        Assert.All(bs.Speeds, s => Assert.InRange(s, 12f, 18f));
    }

    /// <summary>
    /// Returns the layer at the moment the second comment has left the ring but is still held back.
    /// With one row both comments share it, and the longer text makes the second one faster.
    /// </summary>
    private (BulletScreen Layer, Bullet Slow, Bullet Fast) SlowThenFast()
    {
        var bs = Layer(rows: 1);
        bs.AddBullet("a", ":", 1, false);
        bs.AddBullet("a much longer and so much faster comment", "!", 2, false);
        Assert.Equal(1, bs.Queue.Count);
        var slow = Assert.Single(bs.ShowingBullets);
        // The second waits in the ring until the first frees the row, then waits on the row behind it.
        for (int f = 0; f < 600 && bs.WaitingBullets.Count == 0; f++)
            Host.RunFrames(1);
        var fast = Assert.Single(bs.WaitingBullets);
        Assert.True(fast.speed > slow.speed);
        Assert.False(fast.IsShowing);
        return (bs, slow, fast);
    }

    private void RunUntilEmpty(BulletScreen bs)
    {
        // The free-row check at the end matters most: a comment that vanished without giving its
        // row back would leave the count at 0 and block the layer.
        for (int f = 0; f < 60 * 40 && (bs.ShowingBullets.Count > 0 || bs.WaitingBullets.Count > 0); f++)
            Host.RunFrames(1);
        Assert.Empty(bs.ShowingBullets);
        Assert.Empty(bs.WaitingBullets);
        Assert.Equal(1, bs.AvaliableRawNum);
    }

    [Fact]
    public void AFasterCommentWaitsBehindASlowerOneAndNeverOvertakesIt()
    {
        var (bs, slow, fast) = SlowThenFast();
        // Guards against a hollow pass: without it, the test would succeed even if the faster
        // comment never showed while the slower one was there to be compared.
        bool started = false;
        for (int f = 0; f < 60 * 40 && bs.ShowingBullets.Contains(slow); f++)
        {
            Host.RunFrames(1);
            if (!bs.ShowingBullets.Contains(slow))
                break;
            if (!fast.IsShowing)
                continue;
            started = true;
            // Comments move left, so the left edge of the follower has to stay right of the end of
            // the one ahead; half a unit is allowed for rounding.
            Assert.True(fast.X >= slow.X + slow.Width - 0.5f, $"frame {f}: the faster comment at {fast.X} overtook the slower one ending at {slow.X + slow.Width}");
        }
        Assert.True(started);
        RunUntilEmpty(bs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitingCommentStillStartsWhenTheOneAheadLeftOrItsTypeWasHidden(bool hideType)
    {
        var (bs, slow, fast) = SlowThenFast();
        if (hideType)
            bs.ClearByType(2);
        else
            slow.hideTime = 0f;
        Host.RunFrames(2);
        // This has force just in the first case; when the type is hidden, the slow comment may
        // rightly still be on screen.
        Assert.False(bs.ShowingBullets.Contains(slow) && !hideType);

        RunUntilEmpty(bs);
        Assert.True(fast.hideTime > 0f);
        Assert.False(fast.IsShowing);
    }

    [Fact]
    public void ASlowerCommentBehindAFasterOneStartsAtOnce()
    {
        var bs = Layer(rows: 1);
        bs.AddBullet("a much longer and so much faster comment", "!", 1, false);
        bs.AddBullet("a", ":", 1, false);
        for (int f = 0; f < 60 * 20 && bs.Queue.Count > 0; f++)
            Host.RunFrames(1);
        Assert.Equal(0, bs.Queue.Count);
        // The gap to a faster comment ahead can only grow, so the second goes straight from the
        // ring to the screen.
        Assert.Empty(bs.WaitingBullets);
        Assert.Equal(2, bs.ShowingBullets.Count);
    }

    [Fact]
    public void TheRingReplacesItsOldestEntryAndRemovingATypeKeepsTheRestWholeAndInOrder()
    {
        var q = new CircularStringQueue(100, true);
        for (int i = 1; i <= 101; i++)
            q.Enqueue(new StringTypePair("n" + i, "c" + i, i % 3, i % 2 == 0));
        // Entry 1 was overwritten by entry 101, so index 0, the oldest, is now c2.
        Assert.Equal(100, q.Count);
        Assert.Equal("c2", q.Peek(0).content);
        Assert.Equal("c101", q.Peek(99).content);

        // Drops the multiples of 3 from 2 to 101, which are 33 entries, and leaves 67. Checking
        // all four fields afterwards catches a compaction that moves one of them but not the
        // others.
        q.RemoveType(0);
        var rest = Enumerable.Range(0, q.Count).Select(i => q.Peek(i)).ToList();
        var expected = Enumerable.Range(2, 100).Where(i => i % 3 != 0).ToList();
        Assert.Equal(expected.Select(i => "n" + i), rest.Select(e => e.name));
        Assert.All(rest, e => Assert.Equal("c" + e.name[1..], e.content));
        Assert.All(rest, e => Assert.Equal(int.Parse(e.name[1..]) % 3, e.type));
        Assert.All(rest, e => Assert.Equal(int.Parse(e.name[1..]) % 2 == 0, e.isLargeEmoji));
        // An entry with empty content is not taken, so the count stays at 67.
        q.Enqueue(new StringTypePair("x", "", 1, false));
        Assert.Equal(expected.Count, q.Count);
        Assert.Equal("n2", q.Dequeue().name);
    }

    [Fact]
    public void ShrinkingTheBandHidesTheLowerRowsAndRestoringItMovesNothing()
    {
        var bs = Layer();
        for (int i = 0; i < 12; i++)
            bs.AddBullet("p" + i, "hello", 1, false);
        Host.RunFrames(2);
        Assert.Equal(12, bs.ShowingBullets.Count);
        var ys = bs.ShowingBullets.ToDictionary(b => b, b => b.Y);

        // Half the band keeps rows 0 to 5. Comments in rows 6 to 11 are hidden but stay in the
        // showing list and keep their rows.
        bs.ChangeHeightRange(0.5f);
        Assert.Equal(6, bs.TotalRowCount);
        Assert.All(bs.ShowingBullets, b => Assert.Equal(b.rowInfo!.row < 6, b.IsVisible));

        bs.ChangeHeightRange(1f);
        Assert.Equal(12, bs.TotalRowCount);
        Assert.All(bs.ShowingBullets, b => Assert.Equal(ys[b], b.Y));

        // Out-of-range values act as the nearest limit: -1 gives no rows, as 0 would, and 2 gives
        // the full 12.
        bs.ChangeHeightRange(-1f);
        Assert.Equal(0, bs.TotalRowCount);
        Assert.Equal(0, bs.AvaliableRawNum);
        bs.ChangeHeightRange(2f);
        Assert.Equal(12, bs.TotalRowCount);
        // Every row is still held: the free count follows the rows, not a running sum.
        Assert.Equal(bs.Rows.Count(r => r.Available), bs.AvaliableRawNum);
        // Twenty seconds of frames let the comments run off screen, after which the rows must be
        // free again.
        for (int f = 0; f < 60 * 20; f++)
            Host.RunFrames(1);
        Assert.Equal(12, bs.AvaliableRawNum);
    }

    [Fact]
    public void HiddenTypesLeaveTheirRowsAndDisablingEmptiesTheLayer()
    {
        var bs = Layer(rows: 2);
        bs.AddBullet("a", "x", 7, false);
        bs.AddBullet("b", "y", 8, true);
        bs.AddBullet("c", "z", 7, false);
        // The first two comments take both rows, so the third is left in the ring.
        Assert.Equal(1, bs.Queue.Count);
        var large = bs.ShowingBullets.Single(b => b.type == 8);
        // A comment with a large emoji splits its name and content over two text components, while
        // a plain one joins them, as in "ax" below.
        Assert.Equal("b", large.mEmojiText.text);
        Assert.Equal("y", large.mEmojiLargeTxt!.text);
        Assert.Equal("ax", bs.ShowingBullets.Single(b => b.type == 7).mEmojiText.text);

        bs.ClearByType(7);
        Assert.Equal(0, bs.Queue.Count);
        // Clearing a type removes its queued entries, but one already on screen just turns
        // invisible and keeps its row until its run ends.
        Assert.False(bs.ShowingBullets.Single(b => b.type == 7).IsVisible);

        bs.SceneObject.SetActive(false);
        bs.SceneObject.SetActive(true);
        // Gives the engine a frame to finish removing the bullet objects before the children are
        // counted.
        Host.RunFrames(1);
        Assert.Empty(bs.ShowingBullets);
        Assert.Equal(2, bs.AvaliableRawNum);
        Assert.Equal(0, bs.Transform.ChildCount);
    }
}
