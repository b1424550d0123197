/*
 * Covers entities made through the static EntityFactory and the components that hang on them. Most
 * tests create an entity under an id, act on it through the factory or its controller, and read
 * the scene object back. Timed moves and turns advance only while the scope runs frames, at 60 a
 * second, whereas lookups, layers and shadow modes are checked at once. Two tests also go through
 * Lua, one to call the factory from a script and one to see that handed-over functions are
 * released.
 */
using System.Numerics;
using Framework.Entity;
using Brisle;
using Framework;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>Entities: replacement by id, groups, the top root, timed teleports and turns.</summary>
public sealed class EntityFactoryTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Reusing id 7 destroys the old object at once, with no frame run. The group must list the id
    /// a single time, although it was named in both calls.
    /// </summary>
    [Fact]
    public void ANewEntityUnderAnIdInUseReplacesTheOldOneAndItsGroupEntry()
    {
        EntityController first = EntityFactory.CreateEntity(7, "Hero", "players");
        SceneObject old = first.SceneObject;

        EntityController second = EntityFactory.CreateEntity(7, "Hero", "players");

        Assert.True(old.IsDestroyed);
        Assert.Same(second.SceneObject, EntityFactory.GetEntity(7));
        Assert.Equal([7], EntityFactory.GetGroup("players"));
        Assert.Equal("Hero 7", second.SceneObject.Name);
        Assert.Equal("EntityRoot", second.Transform.Parent!.Name);
    }

    /// <summary>
    /// The factory keeps the entity under the id it was created with. After the script writes 9,
    /// the entity is still found and released as 5, and 9 finds nothing.
    /// </summary>
    [Fact]
    public void AScriptThatWritesEntityIdChangesOnlyTheField()
    {
        using var lua = BoundScripts.Create();
        lua.DoString("""
            local EF = Framework.Entity.EntityFactory
            local e = EF.CreateEntity(5, "Hero", "A")
            e.EntityId = 9
            seen = e.EntityId
            """);

        // Lua numbers come back as doubles, hence 9.0 for an integer field.
        Assert.Equal(9.0, lua.DoString("return seen")[0]);
        Assert.Null(EntityFactory.GetEntity(9));
        SceneObject five = EntityFactory.GetEntity(5)!;
        Assert.Equal(9, five.GetComponent<EntityController>()!.EntityId);
        lua.DoString("Framework.Entity.EntityFactory.ReleaseEntity(5)");
        Assert.Null(EntityFactory.GetEntity(5));
    }

    /// <summary>
    /// The third entity in another group proves that the release is limited to the named one; the
    /// emptied group then reads as an empty list.
    /// </summary>
    [Fact]
    public void ReleasingAGroupReleasesEveryEntityOfIt()
    {
        EntityFactory.CreateEntity(1, "a", "npc");
        EntityFactory.CreateEntity(2, "b", "npc");
        EntityFactory.CreateEntity(3, "c", "other");

        EntityFactory.ReleaseEntities("npc");

        Assert.Null(EntityFactory.GetEntity(1));
        Assert.Null(EntityFactory.GetEntity(2));
        Assert.NotNull(EntityFactory.GetEntity(3));
        Assert.Empty(EntityFactory.GetGroup("npc"));
    }

    /// <summary>
    /// Without a head the root sits at 2.2. With one it sits 0.6 above the head, and that gap
    /// doesn't grow with the model: a head at 3 gives 3.6, and at scale 2 it gives 3 * 2 + 0.6 =
    /// 6.6.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2.2f)]
    [InlineData(true, 1f, 3.6f)]
    [InlineData(true, 2f, 6.6f)]
    public void TheTopRootStandsAboveTheHeadOrAtTheDefaultHeight(bool withHead, float scale, float expected)
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");
        var model = new SceneObject("model");
        model.Transform.LocalScale = new Vector3(scale);
        if (withHead)
            new SceneObject("Bip001 Head").Transform.SetParent(model.Transform, false);
        if (withHead)
            model.Transform.Find("Bip001 Head")!.LocalPosition = new Vector3(0f, 3f, 0f);
        // Added before the model is handed over, so that the entity can pick it up and the
        // component's entity field can be set to point back.
        model.AddComponent<ModelAux>();

        entity.InitModelAfterLoaded(model);

        Assert.Equal(expected, entity.TopRoot!.LocalPosition.Y, 4);
        Assert.Same(model.GetComponent<ModelAux>(), entity.GetModelAux());
        Assert.Same(entity, entity.GetModelAux()!.entity);
        // Releasing the model brings the root back to the default height, so no value taken from
        // the old head may linger.
        entity.OnModelReleased();
        Assert.Equal(2.2f, entity.TopRoot.LocalPosition.Y, 4);
    }

    [Fact]
    public void ASecondTimedTeleportCancelsTheFirstAndAZeroDurationArrivesAtOnce()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");
        entity.TeleportInTime(10f, 0f, 0f, 1f, null);
        // Thirty frames are half of the first teleport's second, so it is still under way when the
        // next one starts.
        _scope.RunFrames(30);
        entity.TeleportInTime(0f, 0f, 5f, 0.5f, null);
        // Sixty frames outlast both teleports. Had the first one kept running, it would have ended
        // at x = 10 and shown up in the position.
        _scope.RunFrames(60);

        Assert.Equal(new Vector3(0f, 0f, 5f), entity.Transform.Position);

        entity.TeleportInTime(1f, 2f, 3f, 0f, null);
        _scope.RunFrame();
        Assert.Equal(new Vector3(1f, 2f, 3f), entity.Transform.Position);
        // NaN and infinite values are refused with an exception at the call, for the target as
        // well as for the duration.
        Assert.Throws<ArgumentOutOfRangeException>(() => entity.TeleportInTime(float.NaN, 0f, 0f, 1f, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => entity.TeleportInTime(0f, 0f, 0f, float.PositiveInfinity, null));
    }

    /// <summary>
    /// Fifteen frames are 0.25 seconds, half of the turn. The short way is 20 degrees down through
    /// 0, the long way 340 degrees up.
    /// </summary>
    [Fact]
    public void TurningTo350From10GoesTheShortWay()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");
        entity.Transform.EulerAngles = new Vector3(0f, 10f, 0f);
        MovementAux movement = entity.AddMovementAux();

        movement.TurnToDir(350f, 0.5f);
        _scope.RunFrames(15);
        float halfway = entity.Transform.EulerAngles.Y;
        _scope.RunFrames(30);

        // Half-way through the time the turn is between 10 and 350 the short way, through 0 (not near 180, the long way).
        float h = (halfway % 360f + 360f) % 360f;
        Assert.True(h < 10f || h > 350f, $"half-way at {halfway}");
        // The remainder keeps its sign in C#, so 360 is added before the second one: -10 becomes
        // 350, and 350 stays 350.
        Assert.Equal(350f, (entity.Transform.EulerAngles.Y % 360f + 360f) % 360f, 2);
    }

    [Fact]
    public void TriggeringAddsAGravityFreeBodyAndABoxAndSwitchingItOffDropsOnlyTheBody()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");

        entity.CanTrigger = true;
        Rigidbody first = entity.GetComponent<Rigidbody>()!;
        Assert.False(first.UseGravity);
        Assert.NotNull(entity.GetComponent<BoxCollider>());

        entity.CanTrigger = false;
        // The body is checked for destruction only after a frame has run. The collider stays, and
        // the next switch-on must reuse it instead of adding a second one, while the body is a new
        // object.
        _scope.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.NotNull(entity.GetComponent<BoxCollider>());
        Assert.False(entity.CanTrigger);

        entity.CanTrigger = true;
        Assert.NotSame(first, entity.GetComponent<Rigidbody>());
        var boxes = new List<BoxCollider>();
        entity.GetComponents(boxes);
        Assert.Single(boxes);
    }

    /// <summary>
    /// IsNpc is read from and written to the object's layer. The child must keep layer 0, and
    /// switching off moves the entity to the player layer, not back to the layer it had before.
    /// </summary>
    [Fact]
    public void AnNpcIsTheObjectOnTheNpcLayerWithoutItsChildren()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");
        var child = new SceneObject("child");
        child.Transform.SetParent(entity.Transform, false);

        entity.IsNpc = true;
        Assert.True(entity.IsNpc);
        Assert.Equal(global::Framework.GameConfig.NPCLayer, entity.SceneObject.Layer);
        Assert.Equal(0, child.Layer);

        entity.IsNpc = false;
        Assert.Equal(global::Framework.GameConfig.PlayerLayer, entity.SceneObject.Layer);
        Assert.False(entity.IsNpc);
    }

    [Fact]
    public void ForwardAndRightFollowTheEntitysTurn()
    {
        EntityFactory.CreateEntity(3, "e", "");
        EntityFactory.SetEntityRotation(3, 0f, 90f, 0f);

        EntityFactory.GetEntityTransformForward(3, out float fx, out float fy, out float fz);
        EntityFactory.GetEntityTransformRight(3, out float rx, out _, out float rz);

        // A yaw of 90 degrees turns forward from +Z to +X, and right from +X to -Z. Adding 0f
        // turns a rounded -0 into plain 0.
        Assert.Equal((1f, 0f, 0f), (MathF.Round(fx, 4), MathF.Round(fy, 4), MathF.Round(fz, 4) + 0f));
        Assert.Equal((0f, -1f), (MathF.Round(rx, 4) + 0f, MathF.Round(rz, 4)));
        // For an unknown id the out values are overwritten with zeros, so a caller can't go on
        // with the previous result.
        EntityFactory.GetEntityTransformForward(99, out fx, out fy, out fz);
        Assert.Equal((0f, 0f, 0f), (fx, fy, fz));
    }

    // An entity with a model of one skinned renderer (and one plain renderer the shadow modes leave alone).
    private static (SkinnedMeshRenderer Skin, MeshRenderer Plain) EntityWithModel(int id, int layer)
    {
        EntityController entity = EntityFactory.CreateEntity(id, "e", "");
        var model = new SceneObject("model") { Layer = layer };
        model.AddComponent<ModelAux>();
        var skin = new SceneObject("skin");
        skin.Transform.SetParent(model.Transform, false);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(model.Transform, false);
        entity.InitModelAfterLoaded(model);
        // The skin's object is inactive, and both renderers are added after the model was handed
        // over. The shadow switches must therefore reach inactive objects, and a list made at that
        // earlier point would miss them.
        skin.SetActive(false);
        return (skin.AddComponent<SkinnedMeshRenderer>(), plain.AddComponent<MeshRenderer>());
    }

    [Fact]
    public void ThePostProcessingShadowSwitchesReachPlayerModelsByLayerAndComeBack()
    {
        int player = global::Framework.GameConfig.PlayerLayer, npc = global::Framework.GameConfig.NPCLayer;
        var (playerSkin, playerPlain) = EntityWithModel(1, player);
        var (npcSkin, _) = EntityWithModel(2, npc);
        EntityFactory.CreateEntity(3, "no model", "");

        // The argument is a mask of layer bits, not a layer number. Entity 3 has no model and must
        // be passed over without an error.
        global::Framework.PostProcessing.ActorShadowModes.SetPlayersShadowOnly!(1 << player);
        Assert.Equal((ShadowCastingMode.ShadowsOnly, ShadowCastingMode.On, ShadowCastingMode.On),
            (playerSkin.ShadowCastingMode, playerPlain.ShadowCastingMode, npcSkin.ShadowCastingMode));

        global::Framework.PostProcessing.ActorShadowModes.SetPlayersShadowOff!((1 << player) | (1 << npc));
        Assert.Equal((ShadowCastingMode.Off, ShadowCastingMode.Off), (playerSkin.ShadowCastingMode, npcSkin.ShadowCastingMode));

        // Only models on the player layers get their mode back.
        global::Framework.PostProcessing.ActorShadowModes.ResetPlayersShadowType!();
        Assert.Equal((ShadowCastingMode.On, ShadowCastingMode.Off), (playerSkin.ShadowCastingMode, npcSkin.ShadowCastingMode));
    }

    [Fact]
    public void AMoveControllerIsAcceptedAndItsFunctionsReleased()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        lua.Start();
        var move = (LuaFunction)lua.DoString("return function(x, y, z) end")[0]!;
        var idle = (LuaFunction)lua.DoString("return function() end")[0]!;

        EntityFactory.SetMoveController(null, 1, move, idle);
        EntityFactory.RemoveMoveController(1, true);

        // Checked while the Lua state is still open, so the functions were disposed by removing
        // the controller and not by closing the state.
        Assert.True(move.IsDisposed && idle.IsDisposed);
    }
}
