/*
 * Checks how a pool flies effect cells from a start to an end point. The constructor builds a
 * canvas, a pool and an inactive sample cell. Each test then passes a Lua request to ShowFlyItem,
 * runs one frame so a cell exists, and runs 40 more so the 0.5 second flight can finish. Results
 * are read from the live cell, from BatchEnded and from the pool's cell count.
 */
using System.Numerics;
using Brisle;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Framework.Tests.UI;

public sealed class FlyEffectCellTests : UITestBase
{
    private readonly FlyIconPool _pool;

    /// <summary>
    /// The sample is fully set up and switched off before Init, so the pool copies a finished cell
    /// and the sample itself does not play.
    /// </summary>
    public FlyEffectCellTests()
    {
        UISystem.Install(Host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("FlyEffects");
        go.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        _pool = go.AddComponent<FlyIconPool>();
        var cell = new SceneObject("Spark");
        var sample = cell.AddComponent<FlyEffectCell>();
        var effect = new SceneObject("Effect");
        effect.Transform.SetParent(cell.Transform, false);
        effect.SetActive(false);
        sample.FlyEffect = effect.AddComponent<LazyEffectPlayer>();
        sample.FlyEffect.PlayOnEnable = false;
        sample.FlyTime = 0.5f;
        sample.SpawnDelay = 0.1f;
        cell.SetActive(false);
        _pool.CellSample = cell;
        _pool.ContentRoot = go.Transform;
        _pool.Init((int)FLY_ITEM_TYPE.Effect);
    }

    /// <summary>
    /// The scale goes over as the string '2', which the first test expects back as a local scale of
    /// 2 on all three axes.
    /// </summary>
    private LuaTable Request(float ex, float ey, string effectPath = "") =>
        (LuaTable)Lua.DoString($"return {{ startPos = {{ x = 0, y = 0 }}, endPos = {{ x = {ex}, y = {ey} }}, effectPath = '{effectPath}', scale = '2' }}")[0]!;

    /// <summary>
    /// axisSign picks which local X direction must face the end: +X when the end's x is zero or
    /// more, -X when it is negative. For (-60, 80) the way is (-0.6, 0.8), and the cell's rotated
    /// -X axis must match it to a dot product above 0.999.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f)]
    [InlineData(0f, 100f, 1f)]
    [InlineData(-60f, 80f, -1f)]
    [InlineData(-100f, -1f, -1f)]
    public void ACellTurnsItsAxisTowardsTheEndThenFliesThereAndHidesItsEffect(float ex, float ey, float axisSign)
    {
        int ends = 0;
        _pool.BatchEnded += () => ends++;
        _pool.ShowFlyItem(Request(ex, ey, "effects/ui/spark.prefab"));
        Host.RunFrame();

        var cell = _pool.SceneObject.GetComponentInChildren<FlyEffectCell>()!;
        Vector3 axis = Vector3.Transform(axisSign * Vector3.UnitX, cell.Transform.Rotation);
        Vector3 way = Vector3.Normalize(new Vector3(ex, ey, 0f));
        Assert.True(Vector3.Dot(axis, way) > 0.999f, $"axis {axis} does not point at {way}");
        Assert.Equal(new Vector3(2f), cell.Transform.LocalScale);
        Assert.Equal("effects/ui/spark.prefab", cell.FlyEffect!.EffectPath);
        Assert.True(cell.FlyEffect.SceneObject.ActiveSelf);

        Host.RunFrames(40);
        Assert.Equal(1, ends);
        Assert.Equal(0, _pool.CellCount);
    }

    [Fact]
    public void AnEmptyEffectPathKeepsTheCellsOwnEffectAndTheFlightLandsOnTheEnd()
    {
        _pool.ShowFlyItem(Request(30, 40));
        Host.RunFrame();
        var cell = _pool.SceneObject.GetComponentInChildren<FlyEffectCell>()!;
        Assert.Equal("", cell.FlyEffect!.EffectPath);
        // Both start values would fail the asserts below, so the test also fails if BatchEnded
        // does not fire.
        Vector3 landed = default;
        bool effectShown = true;
        // The cell is read inside the event because the pool holds no cells once the batch is
        // over.
        _pool.BatchEnded += () =>
        {
            landed = cell.Transform.Position;
            effectShown = cell.FlyEffect.SceneObject.ActiveSelf;
        };

        Host.RunFrames(40);
        Assert.Equal(new Vector3(30, 40, 10), landed);
        Assert.False(effectShown);
    }
}
