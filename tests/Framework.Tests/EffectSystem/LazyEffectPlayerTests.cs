/*
 * Exercises effect players against real bundles: how they create an effect, hold it as a child and
 * give it back to the pool, and how a rate player drives a material value. xUnit builds a new
 * instance for each test case, so each gets its own EffectPackage, which Dispose tears down
 * afterwards. Tests build a player with NewPlayer, act on it, then advance frames by hand, since
 * releases and asynchronous loads take effect only as frames pass. EffectFactory is static, so the
 * tests ask it by id whether an effect is still live.
 */
using System.Numerics;
using Framework.EffectSystem;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Framework.Tests.EffectSystem;

public sealed class LazyEffectPlayerTests : IDisposable
{
    private const string Path = "effects/burst_0.prefab";
    private readonly EffectPackage _fx = new(bursts: 1);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Configures the player while its object is inactive, so that the path and both flags are
    /// already set when the final activation enables it. With playOnEnable and sync both true, the
    /// effect exists by the time this returns.
    /// </summary>
    private static T NewPlayer<T>(Transform? parent = null, bool playOnEnable = true, bool sync = true) where T : LazyEffectPlayer, new()
    {
        var obj = new SceneObject("Player");
        obj.SetActive(false);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        var p = obj.AddComponent<T>();
        p.EffectPath = Path;
        p.PlayOnEnable = playOnEnable;
        p.IsSync = sync;
        obj.SetActive(true);
        return p;
    }

    [Fact]
    public void AnEnabledPlayerShowsItsEffectAsAChildAndGivesItBackAtTheEndOfTheFrameItIsDisabled()
    {
        var player = NewPlayer<LazyEffectPlayer>();
        EffectController c = player.EffController!;
        Assert.Same(player.Transform, c.Transform.Parent);
        Assert.True(c.IsOn());
        Assert.Equal(player.SceneObject.Layer, c.Transform.GetChild(0).SceneObject.Layer);
        // Disabling only schedules the release: the effect is still on straight afterwards, and
        // one frame later it is inactive, detached from the player and unknown to the factory.
        player.Enabled = false;
        Assert.True(c.IsOn());
        _fx.Scope.RunFrame();
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.Null(player.EffController);
        Assert.Null(EffectFactory.GetEffectController(c.Eid));
    }

    /// <summary>
    /// With PlayOnEnable false, re-enabling in the same frame cancels the pending release and the
    /// first id stays live. With it true, enabling plays afresh, so the id changes and the first
    /// effect is gone.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DisablingAndEnablingInOneFrameKeepsTheEffectUnlessItPlaysOnEnable(bool playOnEnable, bool same)
    {
        var player = NewPlayer<LazyEffectPlayer>(playOnEnable: playOnEnable);
        if (!playOnEnable)
            player.PlayEffect();
        int first = player.EffController!.Eid;
        player.Enabled = false;
        player.Enabled = true;
        // Two frames let a pending release run, so an effect that was merely awaiting removal
        // could not pass as kept.
        _fx.Scope.RunFrames(2);
        Assert.Equal(same, first == player.EffController!.Eid);
        Assert.True(player.EffController.IsOn());
        Assert.Equal(same, EffectFactory.GetEffectController(first) is not null);
    }

    [Fact]
    public void PlayingANamedEffectOnAnInactivePlayerCreatesNothingButKeepsTheSettings()
    {
        var player = NewPlayer<LazyEffectPlayer>(playOnEnable: false);
        player.SceneObject.SetActive(false);
        // The handler count is compared around the call because a return of -1 alone would not
        // prove that nothing was requested from the factory.
        int before = EffectFactory.HandlerDict.Count;
        Assert.Equal(-1, player.PlayNamedEffect("effects/loop.prefab", 2f, true));
        Assert.Equal(before, EffectFactory.HandlerDict.Count);
        Assert.Equal("effects/loop.prefab", player.EffectPath);
        Assert.Equal(2f, player.LifeTime);
        // The third argument mirrors the player by giving its X scale a negative sign, and this is
        // applied even though no effect was created.
        Assert.Equal(new Vector3(-1f, 1f, 1f), player.Transform.LocalScale);
        player.SceneObject.SetActive(true);
        player.PlayNamedEffect("effects/loop.prefab", 2f, false);
        // The looping effect has no natural end, so a length of 2 shows that the lifetime argument
        // replaces it.
        Assert.Equal(2f, player.EffController!.Length);
    }

    /// <summary>
    /// The canvases nest as Root (order 0), Mid (20) and Near (10), with the player under Near.
    /// Near does not override sorting, so its 10 is passed over in both cases. When Mid overrides,
    /// the offset is 20; otherwise the search ends at Root and gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 0)]
    public void TheSortingOffsetIsTheNearestOverridingCanvasOrElseTheOutermost(bool overrides, int expected)
    {
        UISystem.Install(_fx.Scope.Host);
        var root = new SceneObject("Root").AddComponent<Canvas>();
        root.SortingOrder = 0;
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform, false);
        var midCanvas = mid.AddComponent<Canvas>();
        midCanvas.OverrideSorting = overrides;
        midCanvas.SortingOrder = 20;
        var near = new SceneObject("Near");
        near.Transform.SetParent(mid.Transform, false);
        var nearCanvas = near.AddComponent<Canvas>();
        nearCanvas.SortingOrder = 10;
        var player = NewPlayer<LazyEffectPlayer>(near.Transform, playOnEnable: false);
        player.IsSetOrder = true;
        player.PlayEffect();
        _fx.Scope.RunFrame();
        Assert.Equal(expected, player.SortingOrder);
        Assert.Equal(expected, player.EffController!.SortingOffset);
        // The offset is added to the renderer's own order, which the package sets to 2, giving 22
        // or 2.
        Assert.Equal(2 + expected, player.EffController.RootPlayControl!.ChildMeshList[0].SortingOrder);
    }

    [Fact]
    public void StopReleasesOnlyAnEffectThatIsStillThePlayers()
    {
        var player = NewPlayer<LazyEffectPlayer>();
        EffectController c = player.EffController!;
        int first = c.Eid;
        // The burst ends by itself and goes back to the pool; a new user then takes the same instance.
        _fx.Scope.Host.RunFrames(120);
        Assert.Null(EffectFactory.GetEffectController(first));
        EffectController other = EffectFactory.CreateEffectSync(Path, -1)!;
        // The pool must hand back the very same instance, or the rest of the test would not show
        // that the player's old reference is harmless to the new user.
        Assert.Same(c, other);
        other.TurnOn();
        player.StopEffect();
        Assert.True(other.IsOn());
        Assert.Same(other, EffectFactory.GetEffectController(other.Eid));
        Assert.True(player.IsStopped);
    }

    [Fact]
    public void AnEffectArrivingForAStoppedPlayerIsGivenBackAtOnce()
    {
        var player = NewPlayer<LazyEffectPlayer>(playOnEnable: false, sync: false);
        player.EffectPath = "effects/loop.prefab";
        player.PlayEffect();
        int handle = player.EffectHandlerId;
        // An asynchronous play returns control before the effect exists, but a positive handle is
        // already assigned.
        Assert.True(handle > 0);
        player.StopEffect();
        // The load is allowed to finish after the stop, so the effect really does arrive late. Two
        // more frames then give the player time to return it, leaving the pool without live
        // instances.
        Assert.True(_fx.Scope.RunUntil(() => EffectFactory.EffectSpawnPool!.Prefabs.ContainsKey("effects/loop.prefab")));
        _fx.Scope.RunFrames(2);
        Assert.Null(EffectFactory.GetEffectController(handle));
        Assert.Empty(EffectFactory.EffectSpawnPool!);
    }

    /// <summary>
    /// Builds an effect in code whose single mesh uses a shader with a float property "_Percent".
    /// The material is read from the renderer after the controller is active, and it is the object
    /// the player is later expected to drive.
    /// </summary>
    private static EffectController RateEffect(out Material material)
    {
        var shader = new Shader("Test/Fill", "v", "f", [], [new ShaderProperty("_Percent", ShaderPropertyType.Float, default)], RenderState.Opaque);
        SceneObject root = EffectTrees.Root("Gauge");
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(root.Transform, false);
        bar.AddComponent<MeshFilter>();
        var mr = bar.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(shader) { Name = "fill" };
        EffectController c = EffectTrees.Finish(root);
        material = mr.Material!;
        return c;
    }

    [Fact]
    public void ARateIsEasedAtOnceOrOverTimeAndARateSetBeforeTheEffectIsAppliedWhenItArrives()
    {
        var player = NewPlayer<RateEffectPlayer>(playOnEnable: false);
        player.SetRate(0.25f, 0f, "_Percent");
        // The stored rate is the eased one, not the raw input: 0.25 becomes 1/3. It is kept on the
        // player, so it can be applied to an effect that arrives later.
        Assert.Equal(1f / 3f, player.NowRate, 5);
        EffectController c = RateEffect(out Material material);
        // A played player takes the effect that arrives (a stopped one would give it back).
        player.PlayEffect();
        player.TurnOnEffController(c);
        Assert.Same(material, player.DrivenMaterial);
        Assert.Equal(1f / 3f, material.GetFloat("_Percent"), 5);

        player.SetRate(1f, 1f, "_Percent");
        _fx.Scope.Host.RunFrames(30);
        // With a duration of one second the value is still on its way after 30 frames, and 40 more
        // carry it exactly to 1.
        Assert.InRange(material.GetFloat("_Percent"), 0.5f, 0.99f);
        _fx.Scope.Host.RunFrames(40);
        Assert.Equal(1f, material.GetFloat("_Percent"));
    }

    /// <summary>
    /// Inputs are clamped, so 2 gives 1 and -1 gives 0. The midpoint 0.5 maps to itself under the
    /// easing.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void RatesOutsideZeroToOneAreHeldAtTheEnds(float target, float expected)
    {
        var player = NewPlayer<RateEffectPlayer>(playOnEnable: false);
        player.SetRate(target, 0f, "_Percent");
        Assert.Equal(expected, player.NowRate, 5);
    }
}
