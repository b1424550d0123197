/*
 * Checks the icon pool's queue, its flight timing and its ways of ending. Most tests send a Lua
 * request through ShowFlyItem and let the host's frames launch, fly and remove the cells, while
 * QueuedCount, CellCount and BatchEnded show the progress. The flight time test bypasses the queue
 * and calls SetFlyData on a cell of its own. All share the pool and the inactive sample cell made
 * in the constructor.
 */
using System.Numerics;
using Brisle;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI;

public sealed class FlyIconPoolTests : UITestBase
{
    private readonly FlyIconPool _pool;
    private readonly FlyIconCell _sample;

    /// <summary>
    /// A cell lives about 0.1 + 0.5 + 0.1 = 0.7 seconds and the next starts after 0.2, so cells of
    /// a split request overlap in the air.
    /// </summary>
    public FlyIconPoolTests()
    {
        UISystem.Install(Host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("Fly");
        go.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        _pool = go.AddComponent<FlyIconPool>();
        var cell = new SceneObject("Coin");
        cell.AddComponent<RectTransform>();
        _sample = cell.AddComponent<FlyIconCell>();
        _sample.icon = cell.AddComponent<Image>();
        _sample.FadeInDuration = 0.1f;
        _sample.FlyTime = 0.5f;
        _sample.FadeOutDuration = 0.1f;
        _sample.SpawnDelay = 0.2f;
        cell.SetActive(false);
        _pool.CellSample = cell;
        _pool.ContentRoot = go.Transform;
        _pool.Init((int)FLY_ITEM_TYPE.Icon);
    }

    private LuaTable Request(float sx, float sy, float ex, float ey, string scale = "1") =>
        (LuaTable)Lua.DoString($"return {{ startPos = {{ x = {sx}, y = {sy} }}, endPos = {{ x = {ex}, y = {ey} }}, iconPath = '', spriteName = 'coin', scale = '{scale}' }}")[0]!;

    [Fact]
    public void OneRequestSplitInThreeLaunchesThreeCellsASpawnDelayApartAndEndsTheBatchOnce()
    {
        int ends = 0;
        _pool.BatchEnded += () => ends++;
        _pool.SetSplitNum(3);
        _pool.ShowFlyItem(Request(0, 0, 100, 0));
        var launches = new List<int>();
        int busy = 0;
        // 120 frames leave ample time: the third cell starts about 24 frames after the first and
        // needs about 42 more.
        for (int f = 0; f < 120; f++)
        {
            Host.RunFrames(1);
            int now = _pool.QueuedCount;
            // A launch shows as a drop in the queue: three parts less those still queued, compared
            // with the launches noted so far. At most one is noted per frame.
            if (3 - now > launches.Count)
                launches.Add(f);
            busy = Math.Max(busy, _pool.CellCount);
        }
        Assert.Equal(3, launches.Count);
        // The spawn delay of 0.2 seconds is 12 frames at 60 a second, with one frame of slack
        // either way for rounding.
        Assert.InRange(launches[1] - launches[0], 11, 13);
        Assert.InRange(launches[2] - launches[1], 11, 13);
        Assert.Equal(1, ends);
        Assert.Equal(0, _pool.CellCount);
        Assert.True(busy >= 2);
    }

    /// <summary>
    /// Calls SetFlyData again and again on one cell, so settings made earlier in the test, such as
    /// NeedRandom, still hold in later steps.
    /// </summary>
    [Fact]
    public void FlightTimeFollowsTheScatteredStart()
    {
        var cellGo = SceneObject.Instantiate(_pool.CellSample!, _pool.Transform, false);
        var cell = cellGo.GetComponent<FlyIconCell>()!;
        cell.SetFlyData(new FlyRequest(new Vector2(0, 0), new Vector2(100, 0), "", "", "", 2f));
        Assert.Equal(0.5f, cell.RealFlyTime);
        Assert.Equal(new Vector3(0, 0, 10), cell.StartPosition);
        Assert.Equal(new Vector3(2f), cell.Transform.LocalScale);

        cell.NeedRandom = true;
        cell.RandomRange = 20f;
        // A fixed seed makes the scatter repeatable.
        cell.Random = new Random(3);
        cell.SetFlyData(new FlyRequest(new Vector2(0, 0), new Vector2(100, 0), "", "", "", 1f));
        var s = cell.StartPosition;
        // The expected time is worked out from the start the cell really chose. The nominal time
        // is scaled by the squared distance over the nominal 100 squared: a start at (-10, 0)
        // would give 12100 / 10000 = 1.21, so 0.605 seconds.
        float expected = 0.5f * ((new Vector2(100, 0) - new Vector2(s.X, s.Y)).LengthSquared() / 10000f - 1f + 1f);
        Assert.Equal(expected, cell.RealFlyTime, 4);

        // With a scale of zero the scattered distance has no effect and the nominal time stays.
        cell.TimeAdjustScale = 0f;
        cell.SetFlyData(new FlyRequest(new Vector2(0, 0), new Vector2(100, 0), "", "", "", 1f));
        Assert.Equal(0.5f, cell.RealFlyTime);

        // A start on the end has no distance to scale by: the nominal time, not a division by zero.
        cell.TimeAdjustScale = 1f;
        cell.SetFlyData(new FlyRequest(new Vector2(5, 5), new Vector2(5, 5), "", "", "", 1f));
        Assert.Equal(0.5f, cell.RealFlyTime);
    }

    [Fact]
    public void StopFlyWithFalseClearsWithoutTheBatchEnd()
    {
        int ends = 0;
        _pool.BatchEnded += () => ends++;
        _pool.ShowFlyItem(Request(0, 0, 100, 0));
        Host.RunFrames(2);
        _pool.StopFly(false);
        // 60 frames outlast a whole cell life, so a batch end that was merely late would still be
        // counted.
        Host.RunFrames(60);
        Assert.Equal(0, ends);
        Assert.Equal(0, _pool.CellCount);
        // The stopped pool must accept a new request. StopFly(true) then raises the end within the
        // call, as no frame runs before the assert.
        _pool.ShowFlyItem(Request(0, 0, 100, 0));
        Host.RunFrames(2);
        _pool.StopFly(true);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The error must name the missing key and come before anything is queued, so a bad request
    /// leaves no part behind.
    /// </summary>
    [Fact]
    public void ARequestWithoutAnEndIsAnError()
    {
        var t = (LuaTable)Lua.DoString("return { startPos = { x = 1, y = 2 } }")[0]!;
        var e = Assert.Throws<ArgumentException>(() => _pool.ShowFlyItem(t));
        Assert.Contains("endPos", e.Message);
        Assert.Equal(0, _pool.QueuedCount);
    }
}
