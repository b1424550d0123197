/*
 * Exercises LoaderUtils, which loads a prefab by path and hands out each clone under a number.
 * Requests for one path share a single reference on a pooled ObjectLoader: LoaderDict holds the
 * loader, LoaderByPathCount counts the ids, and giving back the last id releases the reference.
 * The tests make synchronous, asynchronous, failing and grouped requests, then compare these
 * tables with the loader's RefCount. The tables are static, so they are cleared before and after
 * each test.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Tools;

public sealed class LoaderUtilsTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public LoaderUtilsTests()
    {
        LoaderUtils.ClearForTests();
        // Only ui/cell.prefab is put into the package, which is why ui/none.prefab serves as the
        // path that fails.
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/cell.prefab.k", w => PackageFixture.Template(w, "cell.prefab", "Cell"));
        package.Commit();
    }

    public void Dispose()
    {
        LoaderUtils.ClearForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// Which half of the pair is filled depends on how the path was first requested, so the
    /// synchronous loader is tried first and the asynchronous one taken if it is null.
    /// </summary>
    private static ObjectLoader PooledLoader() =>
        (ObjectLoader)(LoaderFactory.Instance.GetPair<ObjectLoader>("ui/cell.prefab")!.syncLoader
            ?? LoaderFactory.Instance.GetPair<ObjectLoader>("ui/cell.prefab")!.asyncLoader!);

    [Fact]
    public void TwoSyncRequestsShareOneReferenceAndTheLastIdGivesItBack()
    {
        int a = LoaderUtils.LoadPrefabSync("ui/cell.prefab");
        int b = LoaderUtils.LoadPrefabSync("ui/cell.prefab");
        Assert.Equal(a + 1, b);
        var ga = LoaderUtils.GetGoByLoadId(a)!;
        var gb = LoaderUtils.GetGoByLoadId(b)!;
        Assert.NotSame(ga, gb);
        var loader = PooledLoader();
        Assert.Equal(1, loader.RefCount);

        // The path still has one id in use, so giving back this one destroys its clone but leaves
        // the shared reference at 1.
        LoaderUtils.unLoadPrefab(a);
        _scope.RunFrame();
        Assert.True(ga.IsDestroyed);
        Assert.False(gb.IsDestroyed);
        Assert.Equal(1, loader.RefCount);

        LoaderUtils.unLoadPrefab(b);
        // Giving back the same id twice must have no further effect, or RefCount would drop below
        // 0.
        LoaderUtils.unLoadPrefab(b);
        _scope.RunFrame();
        Assert.True(gb.IsDestroyed);
        Assert.Equal(0, loader.RefCount);
        Assert.Empty(LoaderUtils.LoaderDict);
        Assert.Empty(LoaderUtils.LoaderByPathCount);
    }

    [Fact]
    public void AnAsyncRequestForACompletedTemplateClonesBeforeItReturns()
    {
        LoaderUtils.LoadPrefabSync("ui/cell.prefab");
        // The template is already complete, so the callback runs inside LoadPrefabAsync. It
        // therefore runs before the caller has received the id.
        SceneObject? seen = null;
        int id = LoaderUtils.LoadPrefabAsync("ui/cell.prefab", go => seen = go);
        Assert.NotNull(seen);
        Assert.Same(seen, LoaderUtils.GetGoByLoadId(id));
    }

    [Fact]
    public void AnAsyncRequestClonesWhenTheTemplateArrives()
    {
        SceneObject? seen = null;
        int id = LoaderUtils.LoadPrefabAsync("ui/cell.prefab", go => seen = go);
        Assert.Null(LoaderUtils.GetGoByLoadId(id));
        Assert.True(_scope.RunUntil(() => seen != null));
        Assert.Same(seen, LoaderUtils.GetGoByLoadId(id));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ui/none.prefab")]
    public void EmptyOrFailingSyncRequestsGiveMinusOneAndKeepNoReference(string path)
    {
        // A failed request takes up no id and leaves no entry in the tables. The loader for a
        // missing prefab stays in the pool, but with no reference held on it.
        Assert.Equal(-1, LoaderUtils.LoadPrefabSync(path));
        Assert.Empty(LoaderUtils.LoaderDict);
        Assert.Empty(LoaderUtils.LoaderByPathCount);
        if (path.Length > 0)
            Assert.Equal(0, LoaderFactory.Instance.GetPair<ObjectLoader>(path)!.syncLoader!.RefCount);
    }

    [Fact]
    public void AFailedAsyncLoadGivesItsIdAndReferenceBack()
    {
        int id = LoaderUtils.LoadPrefabAsync("ui/none.prefab", null);
        var loader = LoaderFactory.Instance.GetPair<ObjectLoader>("ui/none.prefab")!.asyncLoader!;
        // The id was handed out before the outcome was known, so failure has to remove it again. A
        // caller still holding it finds no entry.
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.False(LoaderUtils.Id2LoadInfo.ContainsKey(id));
        Assert.Equal(0, loader.RefCount);
        Assert.Empty(LoaderUtils.LoaderDict);

        // The pool still holds the failed loader: a new request gives its id back before returning.
        int again = LoaderUtils.LoadPrefabAsync("ui/none.prefab", null);
        Assert.False(LoaderUtils.Id2LoadInfo.ContainsKey(again));
        Assert.Equal(0, loader.RefCount);
    }

    [Fact]
    public void AnIdGivenBackWhileLoadingStillReleasesThePath()
    {
        int id = LoaderUtils.LoadPrefabAsync("ui/cell.prefab", null);
        var loader = PooledLoader();
        // The reference is dropped at once, without waiting for the template to arrive.
        LoaderUtils.unLoadPrefab(id);
        Assert.Equal(0, loader.RefCount);
        Assert.Empty(LoaderUtils.LoaderByPathCount);
    }

    [Fact]
    public void GroupsAreGivenBackTogetherAndIgnoreFailedIds()
    {
        int a = LoaderUtils.LoadPrefabByTypeSync("ui/cell.prefab", "deco");
        // The failed request's -1 is recorded in the group as well, so giving back the group has
        // to pass over it.
        int failed = LoaderUtils.LoadPrefabByTypeSync("ui/none.prefab", "deco");
        int b = LoaderUtils.LoadPrefabByTypeSync("ui/cell.prefab", "deco");
        Assert.Equal(-1, failed);
        Assert.Equal(new[] { a, -1, b }, LoaderUtils.GroupByTypeDict["deco"]);

        LoaderUtils.UnloadPrefabByType("deco");
        Assert.False(LoaderUtils.GroupByTypeDict.ContainsKey("deco"));
        Assert.Empty(LoaderUtils.Id2LoadInfo);
        Assert.Empty(LoaderUtils.LoaderDict);
        // Giving back a group that no longer exists is accepted without an exception.
        LoaderUtils.UnloadPrefabByType("deco");
    }

    [Fact]
    public void AfterAResetTheTableLoadsTheTemplateAnewAndIdsKeepIncreasing()
    {
        int before = LoaderUtils.LoadPrefabSync("ui/cell.prefab");
        var old = PooledLoader();
        // This disposes the loader that LoaderUtils still lists for the path. The next request
        // must replace it, drop the old id and restart the path's count at 1, not 2. Ids go on
        // rising, so an old id cannot match a new clone.
        LoaderFactory.Instance.DisposeAllLoaders(true);

        int after = LoaderUtils.LoadPrefabSync("ui/cell.prefab");
        Assert.True(after > before);
        var go = LoaderUtils.GetGoByLoadId(after);
        Assert.NotNull(go);
        Assert.False(go!.IsDestroyed);
        Assert.NotSame(old, LoaderUtils.LoaderDict["ui/cell.prefab"]);
        Assert.False(LoaderUtils.Id2LoadInfo.ContainsKey(before));
        Assert.Equal(1, LoaderUtils.LoaderByPathCount["ui/cell.prefab"]);
    }
}
