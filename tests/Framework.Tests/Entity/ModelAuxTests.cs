/*
 * Exercises ModelAux on models that ModelFactory builds from the bundles ModelAuxPackage adds to
 * the effect fixture. Hero creates a model and returns its ModelAux; Event hands that component a
 * named clip event through its receiver interface. Each test then runs frames on the fixture's
 * scope where a result needs them, and reads the outcome from the scene tree, the animator or
 * EffectFactory. xUnit makes a new instance of the class for each test case and disposes it
 * afterwards, so the cases don't share a fixture.
 */
using System.Numerics;
using Brisle;
using Framework;
using Framework.EffectSystem;
using Framework.Entity;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>The model component's animator helpers, look-at switching, skin copying and clip events (effects by path, template and mount).</summary>
public sealed class ModelAuxTests : IDisposable
{
    private readonly EffectPackage _fx = new(bursts: 2, more: ModelAuxPackage.Add);

    public void Dispose() => _fx.Dispose();

    private static Dictionary<string, string> Parts(params (string Key, string Path)[] parts) => parts.ToDictionary(p => p.Key, p => p.Path);

    /// <summary>
    /// Goes through the factory, which gives an id, and looks the component up by that id.
    /// Hero(("bodyPart1", "models/hair")) yields a model with "hair_mesh" directly below it;
    /// without arguments the part table is empty. A repeated key throws in Parts.
    /// </summary>
    private static ModelAux Hero(params (string Key, string Path)[] parts) =>
        ModelFactory.GetModelAux(ModelFactory.CreateModel("models/hero", "animators/hero.controller", Parts(parts)))!;

    /// <summary>
    /// The result is the receiver's own answer: true means the event was taken, not that anything
    /// was found, as the "stage/missing" case below shows.
    /// </summary>
    private static bool Event(ModelAux aux, string name, object? argument) => ((IAnimationEventReceiver)aux).ReceiveAnimationEvent(name, argument);

    [Fact]
    public void ACopiedSkinFollowsThisModelsSkeletonOnThePreviewLayer()
    {
        // The two models wear different parts, so the mesh object's name tells whose skin is
        // whose: "hair_mesh" is the target's, "cape_mesh" the source's.
        ModelAux target = Hero(("bodyPart1", "models/hair"));
        ModelAux source = Hero(("bodyPart1", "models/cape"));
        SceneObject ownHair = target.Transform.Find("hair_mesh")!.SceneObject;

        target.CopyModelFromOtherModel(source);
        _fx.Scope.RunFrame();

        Assert.True(ownHair.IsDestroyed);
        var skins = new List<SkinnedMeshRenderer>();
        // Searching the whole target shows that the skin was replaced and not added: the old hair
        // beside the copied cape would make two renderers.
        target.SceneObject.GetComponentsInChildren(true, skins);
        SkinnedMeshRenderer copy = Assert.Single(skins);
        Assert.Same(target.Transform, copy.Transform.Parent);
        Assert.Equal(GameConfig.PreviewLayer, copy.SceneObject.Layer);
        Assert.Null(copy.RootBone);
        // The copy moves with this model's bones, not with the other model's.
        Assert.Equal([target.Transform.Find("Bip001"), target.Transform.Find("Bip001/Bip001 Head")], copy.Bones);
        Assert.Equal(0, copy.Transform.ChildCount);
        // The other model keeps its own skin.
        Assert.NotNull(source.Transform.Find("cape_mesh"));
    }

    [Fact]
    public void CopyingFromNoModelIsAScriptError()
    {
        ModelAux target = Hero();
        Assert.Throws<ArgumentNullException>(() => target.CopyModelFromOtherModel(null));
    }

    [Fact]
    public void TheAnimatorToOverrideWrapsTheControllerAndStillPlaysItsStates()
    {
        ModelAux aux = Hero();
        // Kept before the call, because the override takes this controller's place on the animator
        // and must still point to it.
        RuntimeAnimatorController original = aux.MainAnimator!.RuntimeAnimatorController!;

        aux.AnimatorToOverride();

        var runtime = Assert.IsType<AnimatorOverrideController>(aux.MainAnimator.RuntimeAnimatorController);
        Assert.Equal("runtimeController", runtime.Name);
        Assert.Same(original, runtime.RuntimeAnimatorController);
        // The controller's default state is "idle", so finding "wave" proves that the wrapped
        // controller's states can be played.
        aux.PlayAnimatorNow("wave");
        Assert.True(aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("wave"));
    }

    [Fact]
    public void AScriptCrossFadesByAStatesHashOrItsNameAndAnUnknownNameIsReported()
    {
        // Announced before the script runs; the message belongs to the last cross-fade, the one to
        // 'nosuch'.
        _fx.Scope.ExpectLog("has no state 'nosuch'");
        ModelAux aux = Hero();
        _fx.Scope.RunFrames(2);
        using var lua = BoundScripts.Create(("aux", aux));

        // The hash is read while "wave" plays, and the animator then goes back to "idle", so the
        // fade by hash has to change the state for the check to pass. With a duration of 0 the new
        // state is current at once, without a frame in between.
        lua.DoString("""
            aux:PlayAnimatorNow("wave")
            wave = aux:GetCurStateNamehash()
            aux:PlayAnimatorNow("idle")
            aux:PlayAnimatorByDuration(wave, 0)
            """);
        Assert.True(aux.MainAnimator!.GetCurrentAnimatorStateInfo(0).IsName("wave"));
        lua.DoString("aux:PlayAnimatorByDuration('idle', 0)");
        Assert.True(aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // An unknown name leaves the animator where it was, in "idle", and raises nothing in the
        // script.
        lua.DoString("aux:PlayAnimatorByDuration('nosuch', 0.2)");
        Assert.True(aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void TheIKLookAtLooksAtItsTargetAndDropsTheWeightWithoutOne()
    {
        ModelAux aux = Hero();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0f, 3f, 5f);

        aux.EnableIKLookAt(true, target.Transform);
        _fx.Scope.RunFrames(2);
        var look = aux.GetComponent<IKLookAt>()!;
        Assert.True(look.Enabled);
        Assert.Same(target.Transform, look.lookTarget);
        Assert.Equal(0.8f, aux.MainAnimator!.LookAtWeight);

        // The component stays enabled and only loses its target; the weight falls from 0.8 to 0 in
        // the next frame.
        look.lookTarget = null;
        _fx.Scope.RunFrame();
        Assert.Equal(0f, aux.MainAnimator.LookAtWeight);

        // Switching off disables the component without removing it, so switching on again must
        // find the same instance and not add a second one.
        aux.EnableIKLookAt(false, null);
        Assert.False(look.Enabled);
        aux.EnableIKLookAt(true, target.Transform);
        Assert.Same(look, aux.GetComponent<IKLookAt>());
        Assert.True(look.Enabled);
    }

    [Fact]
    public void AnEffectEventOnAnUnboundModelFollowsTheRootAndGoesWithTheModel()
    {
        ModelAux aux = Hero();
        // Away from the origin, so that an effect left at its default position would fail the
        // comparison.
        aux.Transform.Position = new Vector3(4f, 0f, 0f);

        Assert.True(Event(aux, "effect", "effects/burst_0.prefab"));
        int handle = Assert.Single(aux.EffectHandles);
        // The handle is there as soon as the event returns, but its controller may appear and turn
        // on only after some frames.
        Assert.True(_fx.Scope.RunUntil(() => EffectFactory.GetEffectController(handle) is { } c && c.IsOn()));
        EffectController effect = EffectFactory.GetEffectController(handle)!;
        Assert.Equal(aux.Transform.Position, effect.Transform.Position);

        SceneObject.Destroy(aux.SceneObject);
        _fx.Scope.RunFrame();

        Assert.Null(EffectFactory.GetEffectController(handle));
        Assert.False(effect.IsOn());
    }

    [Fact]
    public void AnEffectTemplateArgumentSpawnsByItsControllersPathAndAnythingElseSpawnsNothing()
    {
        ModelAux aux = Hero();
        var template = new SceneObject("fx template");
        template.AddComponent<EffectController>().EffectPath = "effects/burst_1.prefab";

        // Three events leave one handle: the template spawns "effects/burst_1.prefab" from its
        // controller's EffectPath, while the object without a controller and the empty path add
        // none.
        Event(aux, "effect", template);
        Event(aux, "effect", new SceneObject("no controller"));
        Event(aux, "effect", "");

        int handle = Assert.Single(aux.EffectHandles);
        Assert.True(_fx.Scope.RunUntil(() => EffectFactory.GetEffectController(handle) != null));
        Assert.True(EffectFactory.EffectSpawnPool!.Prefabs.ContainsKey("effects/burst_1.prefab"));
        Assert.False(EffectFactory.EffectSpawnPool.Prefabs.ContainsKey("effects/burst_0.prefab"));
    }

    [Fact]
    public void ABoundTableDecidesAloneWhetherAnEffectIsMade()
    {
        ModelAux aux = Hero();
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        var withFunction = (LuaTable)lua.DoString("seen = nil return { onAnimEventEffect = function(self, path) seen = path end }")[0]!;
        var without = (LuaTable)lua.DoString("return {}")[0]!;

        // An empty table is enough to stop the effect: the same event on an unbound model makes a
        // handle. Binding the second table disposes the first, which the last assertion checks.
        aux.BindLuaObj(without);
        Event(aux, "effect", "effects/burst_0.prefab");
        Assert.Empty(aux.EffectHandles);

        aux.BindLuaObj(withFunction);
        Event(aux, "effect", "effects/burst_0.prefab");
        Assert.Empty(aux.EffectHandles);
        Assert.Equal("effects/burst_0.prefab", lua.DoString("return seen")[0]);
        Assert.True(without.IsDisposed);
    }

    [Theory]
    [InlineData("stage/fx")]
    [InlineData("/stage/fx")]
    [InlineData("fx")]
    public void MountedEffectsAreTurnedOnAndOffByNameOrPath(string mountPath)
    {
        ModelAux aux = Hero();
        var stage = new SceneObject("stage");
        EffectController mounted = SceneObject.Instantiate(EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!.SceneObject, stage.Transform)
            .GetComponent<EffectController>()!;
        // The event looks the object up by name, so the instance needs the name that all three
        // mount paths end in.
        mounted.SceneObject.Name = "fx";

        Event(aux, "turnonefx", mountPath);
        Assert.True(mounted.IsOn());
        Event(aux, "turnoffefx", mountPath);
        Assert.False(mounted.IsOn());
        Assert.True(Event(aux, "turnonefx", "stage/missing"));
    }

    [Fact]
    public void CameraPlaybackDoesNothingAndReleasesItsCallback()
    {
        ModelAux aux = Hero();
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        // The function raises when called, and the two frames after StopCamera leave room for a
        // late call. Disposal shows that the component took ownership of the callback and let it
        // go.
        var callback = (LuaFunction)lua.DoString("return function() error('called') end")[0]!;

        aux.PlayCamera("camera/intro", callback);
        aux.StopCamera(0.5f);
        _fx.Scope.RunFrames(2);

        Assert.True(callback.IsDisposed);
    }
}
