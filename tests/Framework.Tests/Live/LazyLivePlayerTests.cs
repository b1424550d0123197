/*
 * Checks a player that loads a character prefab on demand, parents the instance to itself and
 * keeps its sorting order and opacity in line with the surrounding UI. The constructor commits two
 * prefabs and a canvas with sorting order 20, and Player builds the component under that canvas.
 * Loads are tracked in the static LoaderUtils table, which is cleared before and after each test
 * so that counts and ids start fresh.
 */
using Framework.Live;
using Framework.Tools;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Live;

public sealed class LazyLivePlayerTests : IDisposable
{
    private const string Path = "ui/live/hero.prefab";
    private readonly ResourceTestScope _scope = new();
    private readonly Canvas _canvas;

    public LazyLivePlayerTests()
    {
        LoaderUtils.ClearForTests();
        var package = new PackageFixture(_scope);
        package.AddBundle(Path + ".k", w => PackageFixture.Template(w, "hero.prefab", "Hero"));
        package.AddBundle("ui/live/other.prefab.k", w => PackageFixture.Template(w, "other.prefab", "Other"));
        package.Commit();
        _canvas = new SceneObject("Panel").AddComponent<Canvas>();
        _canvas.OverrideSorting = true;
        _canvas.SortingOrder = 20;
    }

    public void Dispose()
    {
        LoaderUtils.ClearForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// The object stays inactive until the path and flags are set, so activation sees the finished
    /// settings. PlayOnAwake is off, which leaves the first load to the test's own PlayLive call.
    /// </summary>
    private LazyLivePlayer Player(bool sync = false)
    {
        var go = new SceneObject("Live");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SetParent(_canvas.Transform, false);
        var p = go.AddComponent<LazyLivePlayer>();
        p.PrefabPath = Path;
        p.SyncLoad = sync;
        p.PlayOnAwake = false;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void TwoPlaysWhileLoadingMakeOneLoadAndTheOrderAddsTheCanvasOrder()
    {
        var p = Player();
        p.PlayLive();
        int id = p.LoaderId;
        p.PlayLive();
        // The unchanged id shows that the second call joined the pending load and did not start
        // another.
        Assert.Equal(id, p.LoaderId);
        Assert.True(_scope.RunUntil(() => p.GetLivePrefab() is not null));
        var live = p.GetLivePrefab()!;
        Assert.Same(p.Transform, live.Transform.Parent);
        Assert.Single(LoaderUtils.Id2LoadInfo);

        var controller = live.AddComponent<LiveRenderController>();
        // The controller is added after the prefab arrived, so the order has to be applied again:
        // the player's own 1 plus the canvas's 20 gives 21, and without AdjustOrder just 1.
        p.RefreshSortingOrder();
        Assert.Equal(21, controller.SortingOrder);
        p.AdjustOrder = false;
        p.RefreshSortingOrder();
        Assert.Equal(1, controller.SortingOrder);
    }

    [Fact]
    public void ALoadThatCompletesAfterClearOrAnotherPathIsGivenBackUnused()
    {
        var p = Player();
        p.PlayLive();
        int stale = p.LoaderId;
        p.PlayLiveWithPath("ui/live/other.prefab");
        Assert.True(_scope.RunUntil(() => p.GetLivePrefab() is not null));
        // The extra frames give the superseded load time to complete, so a late second child would
        // be noticed.
        _scope.RunFrames(5);
        Assert.Equal("Other", p.GetLivePrefab()!.Name.Replace("(Clone)", ""));
        Assert.False(LoaderUtils.Id2LoadInfo.ContainsKey(stale));
        Assert.Equal(1, p.Transform.ChildCount);

        p.ClearLive();
        p.PlayLive();
        p.ClearLive();
        // The load is cleared while pending; its completion must neither create an instance nor
        // leave an entry in the load table.
        _scope.RunFrames(30);
        Assert.Null(p.GetLivePrefab());
        Assert.Equal(0, p.Transform.ChildCount);
        Assert.Empty(LoaderUtils.Id2LoadInfo);
    }

    [Fact]
    public void ASynchronousPlayShowsTheCharacterAtOnceScaled()
    {
        var p = Player(sync: true);
        p.Scale = 2f;
        p.PlayLive();
        // No frame runs between PlayLive and this read, so the instance must exist when the
        // synchronous call returns.
        var live = p.GetLivePrefab();
        Assert.NotNull(live);
        Assert.True(live!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(2f), live.Transform.LocalScale);
        p.StopLive();
        Assert.False(live.ActiveSelf);
    }

    [Fact]
    public void TheAlphaModifierFadesCollectedCharactersWithItsGroupAndRestoresThem()
    {
        var p = Player(sync: true);
        p.PlayLive();
        var live = p.GetLivePrefab()!;
        var controller = live.AddComponent<LiveRenderController>();
        var animator = live.AddComponent<Gorsel.Engine.Animation.Animator>();
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.25f;
        var fade = _canvas.SceneObject.AddComponent<LiveAlphaModify>();
        // The controller and animator are already in place when the modifier is added, so these
        // frames let it collect them and apply the group's alpha.
        _scope.RunFrames(2);

        Assert.Equal(1, fade.CollectedCount);
        Assert.Equal(0.25f, controller.Opacity);
        Assert.False(animator.Enabled);
        // Disabling the modifier must undo both effects: opacity goes from 0.25 back to 1 and the
        // animator runs again.
        fade.Enabled = false;
        Assert.Equal(1f, controller.Opacity);
        Assert.True(animator.Enabled);
    }
}
