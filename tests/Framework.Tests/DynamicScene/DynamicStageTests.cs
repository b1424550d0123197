/*
 * Checks dynamic stages built from the package's prefabs: where models stand, how they move, and
 * what happens to models and loaders when a stage goes or is replaced. NewStage creates a stage
 * synchronously and calls Init, which registers the anchors; AddDoll then adds a model and runs
 * frames until it has arrived. The tests look at the result through ModelFactory, the scene tree
 * and the static DynamicStageUtils.StageLoader, which holds the loader of the latest stage.
 */
using System.Numerics;
using Framework;
using Framework.DynamicScene;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.DynamicScene;

public sealed class DynamicStageTests : IDisposable
{
    private const string Show = "stages/show.prefab";
    private readonly EffectPackage _fx = DynamicScenePackage.Create();

    public void Dispose() => _fx.Dispose();

    private bool RunUntil(Func<bool> done) => _fx.Scope.RunUntil(done);

    /// <summary>
    /// Takes the synchronous loader of the path when there is one, otherwise the asynchronous one.
    /// A path for which the factory has no pair throws a NullReferenceException.
    /// </summary>
    private static ObjectLoader LoaderOf(string path) => (ObjectLoader)(LoaderFactory.Instance.GetPair<ObjectLoader>(path)?.syncLoader ?? LoaderFactory.Instance.GetPair<ObjectLoader>(path)!.asyncLoader!);

    private DynamicStage NewStage()
    {
        DynamicStage stage = DynamicStageUtils.CreateDynamicStageSync(Show)!;
        stage.Init();
        return stage;
    }

    /// <summary>
    /// AddModel returns the id before the model exists, so this waits until the stage lists that
    /// id. Without the wait ModelFactory could not yet give the object. When called is passed, it
    /// collects the ids handed to the callback.
    /// </summary>
    private int AddDoll(DynamicStage stage, int index, List<int>? called = null)
    {
        int id = stage.AddModel("models/doll", "", new Dictionary<string, string>(), i => called?.Add(i), index, true);
        Assert.True(RunUntil(() => stage.Models.ContainsKey(id)));
        return id;
    }

    /// <summary>
    /// Anchors 0 and 1 stand at x = 1 and x = 2. Indices 5 and -1 have no anchor, so the model goes
    /// under the stage root at x = 0 instead of being refused.
    /// </summary>
    [Theory]
    [InlineData(0, "Anchor0", 1f)]
    [InlineData(1, "Anchor1", 2f)]
    [InlineData(5, "Show", 0f)]
    [InlineData(-1, "Show", 0f)]
    public void AModelIsPlacedOnItsAnchorOrOnTheStageRoot(int index, string parent, float x)
    {
        DynamicStage stage = NewStage();
        var called = new List<int>();
        int id = AddDoll(stage, index, called);

        SceneObject model = ModelFactory.GetModelObject(id)!;
        Assert.StartsWith(parent, model.Transform.Parent!.Name, StringComparison.Ordinal);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(x, model.Transform.Position.X, 4);
        Assert.Equal([id], called);
        // Everything below goes on "Player", inactive objects included.
        var all = new List<Transform>();
        Collect(model.Transform, all);
        // Proves that the doll's inactive Hand was collected; otherwise the layer check below
        // would say nothing about inactive objects.
        Assert.Contains(all, t => !t.SceneObject.ActiveSelf);
        Assert.All(all, t => Assert.Equal(GameConfig.PlayerLayer, t.SceneObject.Layer));
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }

    [Fact]
    public void InitRegistersTheAnchorsOnceEachAndKeepsTheStageAcrossSceneLoads()
    {
        DynamicStage stage = NewStage();
        int id = AddDoll(stage, 0);
        // The result must be x = 2, from the first Anchor1, and not x = 9 from the second.
        stage.SetModelToAnchor(id, 1);
        // The first of two children named "Anchor1" is the anchor.
        Assert.Equal(2f, ModelFactory.GetModelObject(id)!.Transform.Position.X, 4);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, stage.SceneObject.Scene.Name);
    }

    [Fact]
    public void MovingToAnAnchorTweensTheWorldPositionAndKeepsTheParent()
    {
        DynamicStage stage = NewStage();
        int id = AddDoll(stage, 0);
        Transform model = ModelFactory.GetModelObject(id)!.Transform;
        // The tween goes from x = 1 to x = 2. The check after 10 frames must find the model
        // strictly between the two, which rules out a jump; 40 frames later it has arrived.
        stage.MoveModelToAnchor(id, 1, 0.5f);
        _fx.Scope.RunFrames(10);
        Assert.InRange(model.Position.X, 1.01f, 1.99f);
        _fx.Scope.RunFrames(40);
        Assert.Equal(2f, model.Position.X, 3);
        Assert.StartsWith("Anchor0", model.Parent!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void ModelOperationsActOnlyOnRegisteredModelsAndDestroyingReleasesThem()
    {
        DynamicStage stage = NewStage();
        int id = AddDoll(stage, 0);
        SceneObject model = ModelFactory.GetModelObject(id)!;
        stage.SetModelScale(id, 2f);
        // No model has id 999, so these two calls must pass without an exception and leave the
        // real model at scale 2.
        stage.SetModelScale(999, 3f);
        stage.SetModelVisible(999, false);
        Assert.Equal(new Vector3(2f), model.Transform.LocalScale);
        stage.startFightEvent();
        Assert.False(model.ActiveSelf);

        DynamicStageUtils.DestroyDynamicStage(stage);
        // A frame passes before the checks so that destruction put off to the end of a frame is
        // done as well.
        _fx.Scope.RunFrame();
        Assert.Null(ModelFactory.GetModelObject(id));
        Assert.True(stage.IsDestroyed);
        Assert.Null(DynamicStageUtils.StageLoader);
    }

    [Fact]
    public void ATemplateWithoutAStageGetsOneAndAMissingTemplateGivesNone()
    {
        _fx.Scope.ExpectAnyLog();
        DynamicStage? bare = DynamicStageUtils.CreateDynamicStageSync("stages/bare.prefab");
        Assert.NotNull(bare);
        Assert.StartsWith("Bare", bare!.Name, StringComparison.Ordinal);
        Assert.Null(DynamicStageUtils.CreateDynamicStageSync("stages/missing.prefab"));
    }

    [Fact]
    public void ASecondCreationReleasesTheLoaderOfTheFirst()
    {
        DynamicStageUtils.CreateDynamicStageSync(Show);
        ObjectLoader first = DynamicStageUtils.StageLoader!;
        // Compared relative to this count, not to zero, because the stage utilities need not be
        // the only holder of the loader.
        int refs = first.RefCount;
        DynamicStageUtils.CreateDynamicStageSync("stages/bare.prefab");
        Assert.Equal(refs - 1, first.RefCount);
        Assert.NotSame(first, DynamicStageUtils.StageLoader);
    }

    [Fact]
    public void AnAsyncCreationCallsBackWithTheStage()
    {
        DynamicStage? got = null;
        DynamicStageUtils.CreateDynamicStageAsync(Show, s => got = s);
        Assert.True(RunUntil(() => got != null));
        Assert.NotNull(got!.SceneObject);
        Assert.Same(LoaderOf(Show), DynamicStageUtils.StageLoader);
    }
}
