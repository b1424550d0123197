/*
 * Exercises a single EffectController on a manual clock: its timing, flight, mounting, layers,
 * sorting, parameters set by key, and the reset before it returns to the pool. Simple builds a
 * tree of two particle systems and lets EffectTrees.Finish make it a controller; tests that need
 * another tree build the root themselves. A test then sets the controller up, calls TurnOn and
 * advances Host. The constructor fixes the frame step, so the frame counts in the tests are exact
 * game times.
 */
using System.Numerics;
using Brisle;
using Framework;
using Framework.EffectSystem;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.EffectSystem;

public sealed class EffectControllerTests : AppTestBase
{
    public EffectControllerTests()
    {
        // Every frame lasts 0.1 seconds, so RunFrames(10) is one second of game time; changing
        // this breaks the frame counts below.
        Clock.StepPerFrame = 0.1;
    }

    private static EffectController Simple(Action<EffectController>? setUp = null, int order = 0) =>
        EffectTrees.Finish(Tree(order), setUp);

    /// <summary>
    /// Particle system A has one burst and sorting order order; B has no set-up and order + 3. The
    /// gap of 3 lets the sorting test see that relative orders survive.
    /// </summary>
    private static SceneObject Tree(int order = 0)
    {
        SceneObject root = EffectTrees.Root();
        EffectTrees.Particles(root.Transform, "A", p => p.Bursts.Add(new ParticleBurst(0f, 1)), order);
        EffectTrees.Particles(root.Transform, "B", null, order + 3);
        return root;
    }

    [Fact]
    public void ADelayedTurnOffKeepsPlayingWithMotionFrozenThenEnds()
    {
        var target = new SceneObject("Target");
        EffectController c = Simple(c => c.DespawnWhenEnd = false);
        c.SetFlyEffect(null, target.Transform, null, null, 0f, 0f, 2f);
        c.DelayTurnOff = 1f;
        c.TurnOn();
        // 21 frames are 2.1 seconds, just past the flight time of 2, so the turn-off delay has
        // begun.
        Host.RunFrames(21);
        Assert.True(c.IsOn());
        Assert.True(c.InDelayTurnOff);
        Vector3 frozen = c.Transform.Position;
        // The target moves during the delay; an effect that still followed it would leave the
        // frozen position.
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        Host.RunFrames(5);
        Assert.Equal(frozen, c.Transform.Position);
        Assert.True(c.IsOn());
        // The flight of 2 seconds plus the delay of 1 puts the end at 3 seconds. The two waits
        // check that the effect is still on shortly before that and off right after it.
        Host.RunUntilTime(Clock, 2.95);
        Assert.True(c.IsOn());
        Host.RunUntilTime(Clock, 3.05);
        Assert.False(c.IsOn());
    }

    [Fact]
    public void AnEndlessEffectEndsOnlyAfterItsLifeTime()
    {
        SceneObject root = EffectTrees.Root();
        EffectTrees.Particles(root.Transform, "Loop", p => p.Looping = true);
        EffectController endless = EffectTrees.Finish(root);
        // A length of -1 marks an effect without an end, here because its only particle system
        // loops.
        Assert.Equal(-1f, endless.Length);
        endless.TurnOn();
        Host.RunFrames(100);
        Assert.True(endless.IsOn());

        SceneObject capped = EffectTrees.Root();
        EffectTrees.Particles(capped.Transform, "Loop", p => p.Looping = true);
        EffectController c = EffectTrees.Finish(capped, c => c.LifeTime = 5f);
        Assert.Equal(5f, c.Length);
        c.TurnOn();
        // LifeTime gives the looping effect a length of 5: after 4.9 seconds it is still on, after
        // 5.1 it is off.
        Host.RunFrames(49);
        Assert.True(c.IsOn());
        Host.RunFrames(2);
        Assert.False(c.IsOn());
    }

    [Fact]
    public void SpeedScaleTwoHalvesTheTimeToTheEndAndAPauseStopsTheClock()
    {
        EffectController c = Simple(c => c.DespawnWhenEnd = false);
        c.Length = 2f;
        c.SetSpeedScale(2f);
        c.TurnOn();
        // Five frames at double speed pass 5 * 0.1 * 2 = 1 second of effect time. The 50 paused
        // frames add nothing, and five more frames reach the length of 2.
        Host.RunFrames(5);
        c.Pause();
        Host.RunFrames(50);
        Assert.True(c.IsOn());
        Assert.Equal(1f, c.TimePassed, 3);
        c.Resume();
        Host.RunFrames(5);
        Assert.False(c.IsOn());
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetSpeedScale(float.PositiveInfinity));
    }

    [Fact]
    public void SortingOffsetsReplaceEachOtherAndResetRestoresTheOrders()
    {
        EffectController c = Simple(order: 7);
        var renderers = c.RootPlayControl!.ChildMeshList;
        c.SetSortingOrder(10);
        c.SetSortingOrder(4);
        // The offset is added to the original orders 7 and 10. The second call replaces the first,
        // giving 11 and 14 rather than 21 and 24.
        Assert.Equal([11, 14], renderers.Select(r => r.SortingOrder));
        c.ResetSortingOrder();
        Assert.Equal([7, 10], renderers.Select(r => r.SortingOrder));
    }

    [Fact]
    public void HidingTwiceAndShowingRestoresTheFirstLayerAndBadLayersAreIgnored()
    {
        EffectController c = Simple();
        c.SetLayer(GameConfig.EffectLayer);
        c.SetHide(true);
        Assert.Equal(GameConfig.PlayerHideLayer, c.GetLayer());
        // A second hide must not remember the hide layer as the one to go back to; otherwise
        // showing would leave the effect hidden.
        c.SetHide(true);
        c.SetHide(false);
        Assert.Equal(GameConfig.EffectLayer, c.GetLayer());
        // 40 and -1 are not valid layers; both calls are ignored without an exception.
        c.SetLayer(40);
        c.SetLayer(-1);
        Assert.Equal(GameConfig.EffectLayer, c.GetLayer());
    }

    [Fact]
    public void MovingToAnotherLayerLeavesDistortionAndForeignLayersAlone()
    {
        SceneObject root = Tree();
        Transform a = root.Transform.Find("A")!, b = root.Transform.Find("B")!;
        EffectController c = EffectTrees.Finish(root);
        c.SetLayer(GameConfig.EffectLayer);
        // B leaves the effect's layer on its own, so the later layer changes carry A along and
        // pass B by, in both directions.
        b.SceneObject.Layer = GameConfig.DistortionFXLayer;
        c.SetLayer(GameConfig.UILayer);
        Assert.Equal(GameConfig.UILayer, a.SceneObject.Layer);
        Assert.Equal(GameConfig.DistortionFXLayer, b.SceneObject.Layer);
        c.SetLayer(GameConfig.EffectLayer);
        Assert.Equal(GameConfig.EffectLayer, a.SceneObject.Layer);
        Assert.Equal(GameConfig.DistortionFXLayer, b.SceneObject.Layer);
    }

    /// <summary>
    /// Ten frames are one second, half of the flight time, so x is 5 on the way to 10. A radian of
    /// 1 lifts the middle of the path by 0.5; zero or a negative one leaves the path straight.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2f, 0.5f)]
    [InlineData(-1f, 2f, 2f, 0f)]
    [InlineData(0f, 2f, 2f, 0f)]
    public void TheFlightArcAtHalfTime(float radian, float height, float flyTime, float above)
    {
        var self = new SceneObject("Self");
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        EffectController c = Simple(c => c.DespawnWhenEnd = false);
        c.SetFlyEffect(self.Transform, target.Transform, null, null, height, radian, flyTime);
        c.TurnOn();
        Host.RunFrames(10);
        Vector3 p = c.Transform.Position;
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(above, p.Y, 3);
    }

    [Fact]
    public void AFlightOfNoTimeIsAtItsEndAtOnce()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(4f, 0f, 0f);
        EffectController c = Simple(c => c.DespawnWhenEnd = false);
        // With a flight time of 0 the progress cannot be worked out by division, so the end
        // position must come out directly, without any lift from height 3 and radian 1.
        c.SetFlyEffect(null, target.Transform, null, null, 3f, 1f, 0f);
        Assert.Equal(new Vector3(4f, 0f, 0f), c.CalcFlyPosition());
        c.TurnOn();
        Host.RunFrames(1);
        Assert.Equal(new Vector3(4f, 0f, 0f), c.Transform.Position);
    }

    [Fact]
    public void LoopTimesMultipliesTheBaseLengthNotTheLastOne()
    {
        EffectController c = Simple();
        c.Length = 3f;
        c.LoopTimes = 2f;
        Assert.Equal(6f, c.Length);
        // Each factor applies to the base length 3: first 3 * 2 = 6, then 3 * 3 = 9, and not 6 * 3
        // = 18.
        c.LoopTimes = 3f;
        Assert.Equal(9f, c.Length);
        Assert.Equal(3f, c.LoopTimes);
    }

    [Fact]
    public void StaticMountingLeavesTheEffectUnparentedAtTheMountPose()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(target.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        EffectController c = Simple();
        c.SetNormalEffect(target.Transform, "Hand", new Vector3(0f, 0f, 1f), Vector3.Zero, (int)MOUNTTYPE.Static);
        Assert.Null(c.Transform.Parent);
        // The target's (1, 2, 3), the hand's (0, 1, 0) and the offset (0, 0, 1) add up to (1, 3,
        // 4). The pose is taken once, so moving the target afterwards changes nothing.
        Assert.Equal(new Vector3(1f, 3f, 4f), c.Transform.Position);
        target.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(1f, 3f, 4f), c.Transform.Position);

        // When no child has the given name, the effect is mounted on the target itself.
        c.SetNormalEffect(target.Transform, "Missing", Vector3.Zero, Vector3.Zero, (int)MOUNTTYPE.Dynamic);
        Assert.Same(target.Transform, c.Transform.Parent);
    }

    /// <summary>
    /// Each row holds a key, the value to set and a reader for the property. Numbers are given as
    /// doubles, the type in which Lua numbers arrive, so SetParam has to convert them to int, float
    /// or an enum.
    /// </summary>
    public static TheoryData<string, object, Func<EffectController, object>> Params => new()
    {
        { "PlayDelay", 0.5, c => c.PlayDelay },
        { "SkipMirror", true, c => c.SkipMirror },
        { "MountPos", "hand", c => c.MountPos },
        { "MountOffest", new Vector3(1f, 2f, 3f), c => c.MountOffest },
        { "MountRotate", new Vector3(0f, 90f, 0f), c => c.MountRotate },
        { "MountType", 4.0, c => (int)c.MountType },
        { "LifeTime", 2.0, c => c.LifeTime },
        { "DelayTurnOff", 1.0, c => c.DelayTurnOff },
        { "RenderQueue", 3100.0, c => c.RenderQueue },
        { "AutoPlayInScene", true, c => c.AutoPlayInScene },
        { "RandomFlyCurve", true, c => c.RandomFlyCurve },
        { "XEase", 6.0, c => c.XEase },
        { "YRange", new Vector2(0.5f, 1.5f), c => c.YRange },
        { "EffectPath", "effects/x.prefab", c => c.EffectPath },
        { "Length", 4.0, c => c.Length },
        { "LoopTimes", 2.0, c => c.LoopTimes },
        { "LogicTag", 7.0, c => c.LogicTag },
        { "DespawnWhenEnd", false, c => c.DespawnWhenEnd },
        { "QualityLevel", 3.0, c => c.QualityLevel },
        { "ForceQualityLevel", 2.0, c => c.ForceQualityLevel },
        { "PrefabLayer", 5.0, c => c.PrefabLayer },
        { "PlayMode", 2.0, c => c.PlayMode },
    };

    [Theory]
    [MemberData(nameof(Params))]
    public void EachListedKeySetsItsProperty(string key, object value, Func<EffectController, object> read)
    {
        EffectController c = Simple();
        c.SetParam(key, value);
        object got = read(c);
        // Boxed values of different types are not equal, so the expected double is first converted
        // to the property's own type, for example 7.0 to the int 7.
        object expected = value is double d ? Convert.ChangeType(d, got.GetType()) : value;
        Assert.Equal(expected, got);
    }

    [Fact]
    public void TheHandleTheOnFlagUnknownKeysAndBadValuesChangeNothing()
    {
        EffectController c = Simple();
        int quality = c.QualityLevel;
        // Keys that may not be set this way, unknown keys and a null key are passed over without
        // an exception.
        c.SetParam("Eid", 99.0);
        c.SetParam("TurnOnFlag", true);
        c.SetParam("enabled", false);
        c.SetParam("RootPlayControl", null);
        c.SetParam("NoSuchKey", 1.0);
        c.SetParam(null, 1.0);
        Assert.Equal(0, c.Eid);
        Assert.False(c.IsOn());
        Assert.True(c.Enabled);
        Assert.NotNull(c.RootPlayControl);
        // A known key with a bad value does throw: ArgumentOutOfRangeException for a number
        // outside the range, ArgumentException for a wrong type. The old value stays.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetParam("QualityLevel", 9.0));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetParam("PlayDelay", -1.0));
        Assert.Throws<ArgumentException>(() => c.SetParam("SkipMirror", 1.0));
        Assert.Equal(3000, c.RenderQueue);
        Assert.Equal(quality, c.QualityLevel);
    }

    [Fact]
    public void TheReleaseResetPutsThePooledInstanceBackToItsTemplateState()
    {
        EffectController c = Simple(order: 2);
        // Kept before the changes, because the release must bring back the template's length and
        // not the 9 set below or its double.
        float length = c.Length;
        c.TurnOn();
        c.ScaleTheEffect(2f, 2f, 2f);
        c.SetSortingOrder(5);
        c.SetForceQualityLevel(4);
        c.SetLayer(GameConfig.UILayer);
        c.Pause();
        c.SetSpeedScale(3f);
        c.LogicTag = 4;
        c.Length = 9f;
        c.LoopTimes = 2f;
        c.AddUIEffectMask(global::Framework.UI.EMaskLayer.Layer1);
        // Called while the effect is on and paused, so the release itself has to end both states.
        c.FactoryRelease();
        Assert.False(c.IsOn());
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
        Assert.Equal(0, c.SortingOffset);
        Assert.Equal(-1, c.ForceQualityLevel);
        Assert.Equal(0, c.GetLayer());
        Assert.False(c.IsPaused);
        Assert.Equal(1f, c.SpeedScale);
        Assert.Equal(-1, c.LogicTag);
        Assert.Equal(length, c.Length);
        // The mask component remains on the object and is only disabled.
        Assert.False(c.GetComponent<global::Framework.UI.UIEffectMask>()!.Enabled);
        Assert.All(c.RootPlayControl!.ChildParticleList, p => Assert.Equal(ParticleScalingMode.Hierarchy, p.ScalingMode));
    }
}
