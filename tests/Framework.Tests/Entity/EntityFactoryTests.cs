using System.Numerics;
using Framework.Entity;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>Entities: replacement by id, groups, the top root, timed teleports and turns.</summary>
public sealed class EntityFactoryTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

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
        model.AddComponent<ModelAux>();

        entity.InitModelAfterLoaded(model);

        Assert.Equal(expected, entity.TopRoot!.LocalPosition.Y, 4);
        Assert.Same(model.GetComponent<ModelAux>(), entity.GetModelAux());
        Assert.Same(entity, entity.GetModelAux()!.entity);
        entity.OnModelReleased();
        Assert.Equal(2.2f, entity.TopRoot.LocalPosition.Y, 4);
    }

    [Fact]
    public void ASecondTimedTeleportCancelsTheFirstAndAZeroDurationArrivesAtOnce()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "e", "");
        entity.TeleportInTime(10f, 0f, 0f, 1f, null);
        _scope.RunFrames(30);
        entity.TeleportInTime(0f, 0f, 5f, 0.5f, null);
        _scope.RunFrames(60);

        Assert.Equal(new Vector3(0f, 0f, 5f), entity.Transform.Position);

        entity.TeleportInTime(1f, 2f, 3f, 0f, null);
        _scope.RunFrame();
        Assert.Equal(new Vector3(1f, 2f, 3f), entity.Transform.Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => entity.TeleportInTime(float.NaN, 0f, 0f, 1f, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => entity.TeleportInTime(0f, 0f, 0f, float.PositiveInfinity, null));
    }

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

        // Half-way from 10 to 350 the short way is 0 (not 180, the long way's middle).
        float h = (halfway % 360f + 360f) % 360f;
        Assert.True(h < 1f || h > 359f, $"half-way at {halfway}");
        Assert.Equal(350f, (entity.Transform.EulerAngles.Y % 360f + 360f) % 360f, 2);
    }
}
