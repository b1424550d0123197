/*
 * Checks the loader that brings scene pieces in one at a time, and the static facade that forwards
 * to whichever loader is in charge. The fixture creates a package with the piece prefabs and one
 * loader listing two of them. Requests show up at once in CurLoadingScene and LoadingQueue, while
 * instances appear only after frames have run, so tests assert the queue first and then wait.
 * Loaded pieces become children of the loader's object, and unloading gives back the reference
 * held on the shared ObjectLoader.
 */
using Framework.DynamicScene;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.DynamicScene;

public sealed class DynamicSceneLoaderTests : IDisposable
{
    private const string A = "scenes/pieces/a.prefab", B = "scenes/pieces/b.prefab", C = "scenes/pieces/c.prefab", Lit = "scenes/pieces/lit.prefab";

    private readonly EffectPackage _fx = DynamicScenePackage.Create();
    private readonly DynamicSceneLoader _loader;

    public DynamicSceneLoaderTests()
    {
        // The object stays inactive until the list is set, so the component does not wake up with
        // an empty one.
        var obj = new SceneObject("Dynamic");
        obj.SetActive(false);
        _loader = obj.AddComponent<DynamicSceneLoader>();
        // The empty middle entry lets the index test ask for a listed slot that has no path.
        _loader.DynamicScenes = [A, "", B];
        obj.SetActive(true);
    }

    public void Dispose() => _fx.Dispose();

    private bool RunUntil(Func<bool> done) => _fx.Scope.RunUntil(done);

    private IEnumerable<string> Pieces() => Enumerable.Range(0, _loader.Transform.ChildCount).Select(i => _loader.Transform.GetChild(i).Name);

    [Fact]
    public void PathsAskedForInOneFrameLoadOneAfterTheOtherInOrder()
    {
        _loader.LoadScene(A);
        _loader.LoadScene(B);
        _loader.LoadScene(C);
        // A is already loading, so asking again adds nothing and the queue holds just B and C.
        _loader.LoadScene(A);
        Assert.Equal(A, _loader.CurLoadingScene);
        Assert.Equal([B, C], _loader.LoadingQueue);

        var seen = new List<string>();
        // The condition doubles as a sampler: whenever it is asked, it notes the loading path if
        // that is non-empty and differs from the last one noted, which yields the order of
        // loading.
        Assert.True(RunUntil(() =>
        {
            if (seen.LastOrDefault() != _loader.CurLoadingScene && _loader.CurLoadingScene.Length > 0)
                seen.Add(_loader.CurLoadingScene);
            return _loader.GetInstance(C) != null;
        }));
        Assert.Equal([A, B, C], seen);
        Assert.Equal(3, Pieces().Count());
        Assert.All([A, B, C], p => Assert.True(_loader.IsRecorded(p)));
    }

    [Fact]
    public void UnloadingAWaitingPathTakesItOutOfTheQueue()
    {
        _loader.LoadScene(A);
        _loader.LoadScene(B);
        _loader.UnloadScene(B);
        Assert.Empty(_loader.LoadingQueue);

        Assert.True(RunUntil(() => _loader.GetInstance(A) != null));
        // The extra frames give a request that was wrongly kept time to finish, so that B's
        // absence means something.
        _fx.Scope.RunFrames(30);
        Assert.False(_loader.IsRecorded(B));
        Assert.Single(Pieces());
    }

    [Fact]
    public void UnloadingTheLoadingPathStartsTheNextAtOnceAndDropsItsCompletion()
    {
        _loader.LoadScene(A);
        _loader.LoadScene(B);
        _loader.UnloadScene(A);
        // No frame has run since the unload, so B was started within the UnloadScene call itself.
        Assert.Equal(B, _loader.CurLoadingScene);
        Assert.False(_loader.IsRecorded(A));

        Assert.True(RunUntil(() => _loader.GetInstance(B) != null));
        _fx.Scope.RunFrames(30);
        // Instance names may carry a "(Clone)" suffix, which is stripped before comparing. A late
        // completion of A would show up here as a second child.
        Assert.Equal(["B"], Pieces().Select(n => n.Replace("(Clone)", "", StringComparison.Ordinal).Trim()));
    }

    [Fact]
    public void UnloadingALoadedPieceDestroysItAndReleasesItsLoader()
    {
        _loader.LoadScene(A);
        Assert.True(RunUntil(() => _loader.GetInstance(A) != null));
        SceneObject piece = _loader.GetInstance(A)!;
        ObjectLoader loader = (ObjectLoader)LoaderFactory.Instance.GetPair<ObjectLoader>(A)!.asyncLoader!;
        // The count is compared with its value just before the unload, so the test does not depend
        // on how many references others hold.
        int refs = loader.RefCount;

        _loader.UnloadScene(A);
        _fx.Scope.RunFrame();
        Assert.True(piece.IsDestroyed);
        Assert.False(_loader.IsRecorded(A));
        Assert.Equal(refs - 1, loader.RefCount);
        // Unloading a path that is already gone must do nothing.
        _loader.UnloadScene(A);
    }

    [Fact]
    public void APieceGetsTheScenesLightmapOffsetOnItsActiveRenderers()
    {
        _loader.curSceneLMLength = 3;
        _loader.LoadScene(Lit);
        Assert.True(RunUntil(() => _loader.GetInstance(Lit) != null));
        SceneObject piece = _loader.GetInstance(Lit)!;

        Renderer rock = piece.Transform.Find("Rock")!.SceneObject.GetComponent<Renderer>()!;
        Renderer hidden = piece.Transform.Find("Hidden")!.SceneObject.GetComponent<Renderer>()!;
        // The index follows curSceneLMLength: 3 here, and 2 in the async scene test. The inactive
        // renderer is skipped and keeps -1.
        Assert.Equal(3, rock.LightmapIndex);
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.5f, 0f, 0.5f), rock.LightmapScaleOffset);
        Assert.Equal(-1, hidden.LightmapIndex);
    }

    /// <summary>
    /// The second value is the path expected to load; null means none, which the test compares as
    /// the empty string of an idle loader.
    /// </summary>
    public static TheoryData<string, string?> FacadePaths => new()
    {
        { "Scenes/Pieces/A.prefab", A },
        { "", null },
        { null!, null },
    };

    [Theory]
    [MemberData(nameof(FacadePaths))]
    public void TheFacadeLowerCasesPathsAndIgnoresNone(string path, string? loads)
    {
        DynamicSceneUtil.LoadScene(path);
        Assert.Equal(loads ?? "", _loader.CurLoadingScene);
    }

    [Theory]
    [InlineData(0, A)]
    [InlineData(1, "")]
    [InlineData(2, B)]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void ByIndexTheListedPathLoadsAndAnythingElseIsIgnored(int index, string loads)
    {
        // Against the list [A, "", B], index 1 meets the empty entry, 3 lies past the end and -1
        // before the start; these three load nothing.
        DynamicSceneUtil.LoadSceneByIndex(index);
        Assert.Equal(loads, _loader.CurLoadingScene);
        // This cancels the load just started for 0 and 2, and must be harmless for the ignored
        // indexes.
        DynamicSceneUtil.UnloadSceneByIndex(index);
        Assert.Equal("", _loader.CurLoadingScene);
    }

    [Fact]
    public void TheNewestLoaderIsInChargeUntilItIsDestroyed()
    {
        Assert.Same(_loader, DynamicSceneLoader.CurDSLoader);
        var newer = new SceneObject("Newer").AddComponent<DynamicSceneLoader>();
        Assert.Same(newer, DynamicSceneLoader.CurDSLoader);
        SceneObject.DestroyImmediate(newer.SceneObject);
        // Destroying the newest loader leaves nobody in charge; the older one does not take over
        // again, so the facade call below reaches no loader.
        Assert.Null(DynamicSceneLoader.CurDSLoader);

        DynamicSceneUtil.LoadScene(A);
        Assert.Equal("", _loader.CurLoadingScene);
    }

    [Fact]
    public void TheAsyncSceneLoadsAtStartAndGoesWithTheComponent()
    {
        var obj = new SceneObject("WithAsync");
        // Both the path and the lightmap length must be in place before activation, because the
        // async scene starts loading without a further call.
        obj.SetActive(false);
        var loader = obj.AddComponent<DynamicSceneLoader>();
        loader.AsyncScene = Lit;
        loader.curSceneLMLength = 2;
        obj.SetActive(true);
        Assert.True(RunUntil(() => loader.AsyncSceneInstance != null));
        SceneObject piece = loader.AsyncSceneInstance!;
        Assert.Equal(2, piece.Transform.Find("Rock")!.SceneObject.GetComponent<Renderer>()!.LightmapIndex);
        ObjectLoader held = (ObjectLoader)LoaderFactory.Instance.GetPair<ObjectLoader>(Lit)!.asyncLoader!;
        int refs = held.RefCount;

        // The piece goes with its component: one frame later it is destroyed and exactly one
        // reference has been returned.
        SceneObject.DestroyImmediate(obj);
        _fx.Scope.RunFrame();
        Assert.True(piece.IsDestroyed);
        Assert.Equal(refs - 1, held.RefCount);
    }
}
