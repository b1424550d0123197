/*
 * Checks how an entity's model is hung under an animated node while an offset clip plays, and how
 * it is put back afterwards. The constructor packs a small set of bundles into the test scope: a
 * dummy clip, a controller whose OffsetAnim state uses it, an override controller on top, and the
 * lunge clip the tests play. Each test builds an entity, initialises the offset node and starts or
 * stops the offset, then reads the model's parent, the animator's state or the loader counts.
 * Loading takes frames, so tests that need the controller run the scope until it is there.
 */
using System.Numerics;
using System.Text;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>The offset node of an entity: the model hangs from an animated node while an offset clip plays and comes back as it was.</summary>
public sealed class AnimationOffsetAuxTests : IDisposable
{
    /// <summary>
    /// No test passes this path to the component, so it must equal the path the component loads on
    /// its own. Bundles are added under the path plus ".k".
    /// </summary>
    private const string ControllerPath = "animators/special/battleoffsetoverride.overridecontroller";
    private readonly ResourceTestScope _scope = new();

    public AnimationOffsetAuxTests()
    {
        var package = new PackageFixture(_scope);
        // Bundled clips carry lower-case names; the placeholder "OffsetDummy" still finds its clip.
        package.AddBundle("animators/special/offsetdummy.anim.k", w =>
        {
            // The main asset and its sub-asset carry different clip names on purpose: the
            // controller refers to the sub-asset, and only that one is called OffsetDummy.
            int main = w.AddMain("offsetdummy.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"name": "none", "length": 1, "frameRate": 30}"""));
            w.AddSub(main, "offsetdummy", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"name": "OffsetDummy", "length": 1, "frameRate": 30}"""));
        });
        package.AddBundle("animators/special/offset.controller.k", w => w.AddMain("offset.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(
            """
            {"parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Idle", "states": [{"name": "Idle"},
              {"name": "OffsetAnim", "clip": {"$bundle": "animators/special/offsetdummy.anim.k", "$asset": "offsetdummy.anim", "$sub": "offsetdummy", "$type": "AnimationClip"}}]}]}
            """)), "animators/special/offsetdummy.anim.k");
        package.AddBundle(ControllerPath + ".k", w => w.AddMain(Path.GetFileName(ControllerPath), AssetKind.AnimatorOverrideController, Encoding.UTF8.GetBytes(
            """{"controller": {"$bundle": "animators/special/offset.controller.k", "$asset": "offset.controller", "$type": "AnimatorController"}, "clips": {}}""")),
            "animators/special/offset.controller.k");
        package.AddBundle("clips/lunge.anim.k", w => w.AddMain("lunge.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(
            """{"name": "lunge", "length": 1, "frameRate": 30, "curves": [{"path": "", "property": "localPosition.z", "keys": [[0, 0], [1, 2]]}]}""")));
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    private static (EntityController Entity, ModelAux Model) Entity()
    {
        // The entity stands away from the origin, so its local and world positions differ.
        var entity = new SceneObject("entity").AddComponent<EntityController>();
        entity.Transform.Position = new Vector3(5f, 0f, 0f);
        return (entity, AttachModel(entity));
    }

    private static ModelAux AttachModel(EntityController entity)
    {
        var model = new SceneObject("model");
        ModelAux aux = model.AddComponent<ModelAux>();
        entity.InitModelAfterLoaded(model);
        return aux;
    }

    /// <summary>
    /// Adds up the references of the sync and async loaders for the controller, so the count holds
    /// whichever way it was loaded; a missing pair counts as 0.
    /// </summary>
    private static int ControllerRefs()
    {
        LoaderPair? pair = LoaderFactory.Instance.GetPair<FileLoader>(ControllerPath);
        return (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);
    }

    [Fact]
    public void TheModelMovesWithTheOffsetAndComesBackAsItWas()
    {
        (EntityController entity, ModelAux model) = Entity();
        // A rotation other than identity is set first, so the check after the stop can tell
        // restoring from resetting.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        AnimationOffsetAux offset = entity.AddAnimationOffsetAux();
        Assert.Same(offset, entity.GetAnimationOffsetAux());
        Assert.True(_scope.RunUntil(() => offset.AnimationNode!.GetComponent<Animator>()!.RuntimeAnimatorController != null));

        offset.StartAnimationOffset("clips/lunge.anim");
        Assert.Same(offset.AnimationNode!.Transform, model.Transform.Parent);
        // The lunge clip moves z from 0 to 2 in one second, so passing 0.5 proves that the clip
        // itself drives the node and not the dummy, which has no curves.
        Assert.True(_scope.RunUntil(() => offset.AnimationNode.Transform.LocalPosition.Z > 0.5f));
        Assert.True(offset.AnimationNode.GetComponent<Animator>()!.IsInState("OffsetAnim"));

        offset.StopAnimationOffset();

        Assert.Same(entity.Transform, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), model.Transform.LocalRotation);
        Assert.False(offset.AnimationNode.GetComponent<Animator>()!.Enabled);
    }

    /// <summary>
    /// The node is initialised while the entity has no model yet, so the model has to be looked up
    /// when the offset starts; one remembered at initialisation would be missing.
    /// </summary>
    [Fact]
    public void AModelAttachedAfterTheNodeIsFoundWhenTheOffsetStarts()
    {
        var entity = new SceneObject("entity").AddComponent<EntityController>();
        var offset = entity.SceneObject.AddComponent<AnimationOffsetAux>();
        offset.InitAnimationOffsetNode(entity);
        ModelAux model = AttachModel(entity);

        offset.StartAnimationOffset("clips/lunge.anim");

        Assert.Same(offset.AnimationNode!.Transform, model.Transform.Parent);
    }

    /// <summary>
    /// Starting before the node exists must leave the model under the entity. Later, start and stop
    /// follow each other without a frame between them, and the ten frames after that would reveal a
    /// play that arrives late.
    /// </summary>
    [Fact]
    public void WithoutANodeOrAfterTheStopNothingPlays()
    {
        (EntityController entity, ModelAux model) = Entity();
        var offset = entity.SceneObject.AddComponent<AnimationOffsetAux>();
        offset.StartAnimationOffset("clips/lunge.anim");
        Assert.Same(entity.Transform, model.Transform.Parent);

        offset.InitAnimationOffsetNode(entity);
        offset.StartAnimationOffset("clips/lunge.anim");
        offset.StopAnimationOffset();
        _scope.RunFrames(10);
        Assert.False(offset.AnimationNode!.GetComponent<Animator>()!.IsInState("OffsetAnim"));
    }

    [Fact]
    public void TheControllerLoaderGoesWithTheComponent()
    {
        (EntityController entity, _) = Entity();
        var offset = entity.SceneObject.AddComponent<AnimationOffsetAux>();
        offset.InitAnimationOffsetNode(entity);
        // A second initialisation must not take another reference, or the single release on
        // destruction would leave the count at 1.
        offset.InitAnimationOffsetNode(entity);
        Assert.Equal(1, ControllerRefs());

        SceneObject.Destroy(offset);
        _scope.RunFrame();

        Assert.Equal(0, ControllerRefs());
    }
}
