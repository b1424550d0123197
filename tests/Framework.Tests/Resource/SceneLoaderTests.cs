/*
 * Tests how SceneLoader loads, activates, unloads and disposes scenes. The constructor commits a
 * package with two scene bundles and registers a scene source that builds their objects in code,
 * so the bundles only have to exist and open. A load has two stages, first the file loader in
 * loaderFile and then the engine building the scene in a later frame, and several tests stop
 * between the two to interfere. Other tests unload a scene behind its loader's back, or reset the
 * game and rebuild the package through ResetGame before loading again.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;
    /// <summary>
    /// Read by the scene source at the moment it builds a scene, so a test has to set it before its
    /// load gets that far.
    /// </summary>
    private int _editorOnlyObjects = 1;

    public SceneLoaderTests()
    {
        // The field keeps the fixture because ResetGame has to commit the same bundles a second
        // time.
        var package = _package = new PackageFixture(_scope);
        foreach (var name in new[] { "battle_01", "town" })
        {
            // The bundle is named after the scene file with ".k" appended, for example
            // "scenes/town.scene.k" for "scenes/town.scene".
            string path = "scenes/" + name + ".scene";
            package.AddBundle(path + ".k", BundleFlags.StreamedScene, w => w.AddMain(path, AssetKind.Scene, "{}"u8, name));
        }
        package.Commit();
        // Stands in for the bundle-backed scene source: a scene with a few objects, some authoring-only.
        SceneManager.RegisterSceneSource(name =>
        {
            // Null tells the engine that this source has no scene of that name.
            if (name is not ("battle_01" or "town"))
                return null;
            var scene = SceneManager.CreateScene(name);
            // New objects go into the active scene, so the new scene is made active while it is
            // filled. The previous one is put back afterwards; otherwise the scene would be active
            // already and the tests could not tell whether the loader activates it.
            var previous = SceneManager.ActiveScene;
            SceneManager.SetActiveScene(scene);
            new SceneObject("ground");
            for (int i = 0; i < _editorOnlyObjects; i++)
                new SceneObject("gizmo" + i) { Tag = SceneLoader.EditorOnlyTag };
            SceneManager.SetActiveScene(previous);
            return scene;
        });
    }

    public void Dispose() => _scope.Dispose();

    private static int CountTagged(Scene scene)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        // Objects already destroyed are left out, so the count does not depend on whether the
        // scene still lists them.
        return roots.Count(r => !r.IsDestroyed && r.Tag == SceneLoader.EditorOnlyTag);
    }

    /// <summary>
    /// The loader removes one tagged object and not all of them: with gizmo0 and gizmo1 in the
    /// scene, one is left.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void TheLoadedSceneBecomesActiveWithOneAuthoringObjectRemoved(int tagged, int left)
    {
        _editorOnlyObjects = tagged;
        // The mixed-case path is deliberate: the scene name must come out as "battle_01", in lower
        // case and without folder and extension.
        var loader = LoaderFactory.Instance.LoadingStart("Scenes/Battle_01.scene");
        Assert.Equal(0f, LoaderFactory.Instance.GetSceneLoadRate());
        Assert.Equal("battle_01", loader.SceneName);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        _scope.RunFrame(); // the deferred destroy runs at the end of the frame
        Assert.Equal(left, CountTagged(loader.scene!));
        Assert.Same(loader.scene, SceneManager.ActiveScene);
        // The result of a scene load is found in the loader's scene property; Asset stays null
        // even after success.
        Assert.Null(loader.Asset);
        Assert.Equal(1f, LoaderFactory.Instance.GetSceneLoadRate());
    }

    [Fact]
    public void AnotherScenesLoadDoesNotFinishTheLoader()
    {
        var loader = LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async);
        // Waits for the point where the bundle is open but the scene is not built. The property
        // pattern is also false while loaderFile is still null.
        Assert.True(_scope.RunUntil(() => loader.loaderFile is { IsCompleted: true }));
        // Loading town directly through the engine raises a scene-loaded event for a scene this
        // loader did not ask for, and the loader must not take it for its own.
        SceneManager.LoadScene("town", additive: true);
        Assert.False(loader.IsCompleted);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.Equal("battle_01", loader.scene!.Name);
    }

    [Fact]
    public void UnloadingFinishesOnItsOwnScenesEventAndDisposesTheLoader()
    {
        var loader = LoaderFactory.Instance.LoadingStart("scenes/battle_01.scene");
        var town = LoaderFactory.LoadScene("scenes/town.scene", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted && town.IsCompleted));

        bool unloaded = false;
        // Both scenes unload at the same time, one through its loader and one directly through the
        // engine, so the loader sees two unload events and must react only to its own.
        LoaderFactory.Instance.UnloadSceneAsync(loader, () => unloaded = true);
        SceneManager.UnloadSceneAsync(town.scene!);
        Assert.True(_scope.RunUntil(() => unloaded));
        Assert.True(loader.IsDisposed);
        // Unloading a scene directly does not dispose the loader that brought it in.
        Assert.False(town.IsDisposed);
        Assert.Null(SceneManager.GetSceneByName("battle_01"));
        // Exactly one SceneLoader may remain, the one for town, so the count less one is zero.
        Assert.Equal(0, LoaderFactory.Instance.GetCount<SceneLoader>() - 1);
    }

    [Fact]
    public void UnloadingWithoutACallbackStillDisposesTheLoader()
    {
        var loader = LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        loader.UnloadAsync(null);
        // With no callback to wait for, disposal is the only sign that the unload has finished.
        Assert.True(_scope.RunUntil(() => loader.IsDisposed));
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void AMissingSceneBundleFailsAndReleasesItsFileLoaderOnce()
    {
        // Starts as null so that a callback that never came differs from one that reported
        // failure: Assert.False fails on null.
        bool? isOk = null;
        var loader = LoaderFactory.LoadScene("scenes/none.scene", LoaderMode.Async, (ok, _) => isOk = ok);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.False(isOk);
        var file = LoaderFactory.Instance.GetPair<FileLoader>("scenes/none.scene")?.asyncLoader;
        Assert.NotNull(file);
        // The failed load has already given its reference back. Disposing the loader below must
        // not do so again, which would take the count to -1.
        Assert.Equal(0, file!.RefCount);
        loader.ForceDispose();
        Assert.Equal(0, file.RefCount);
    }

    /// <summary>
    /// Covers both ways a scene can be missing at unload: it was loaded and then removed elsewhere,
    /// or its bundle never existed.
    /// </summary>
    [Theory]
    [InlineData("scenes/battle_01.scene", "battle_01", true)]
    [InlineData("scenes/none.scene", "none", false)]
    public void UnloadingASceneThatIsNotLoadedCallsBackOnceAndDisposesTheLoader(string path, string name, bool goneElsewhere)
    {
        _scope.ExpectLog("it is not loaded");
        var loader = LoaderFactory.LoadScene(path, LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        if (goneElsewhere)
        {
            // The scene went another way than through its loader.
            SceneManager.UnloadSceneAsync(loader.scene!);
            // Gives the engine time to finish the direct unload, so the loader's own call really
            // meets a scene that is gone.
            _scope.RunFrames(2);
        }
        int calls = 0;
        loader.UnloadAsync(() => calls++);

        // Checked before any frame runs: with nothing to unload, the callback comes from within
        // UnloadAsync itself.
        Assert.Equal(1, calls);
        Assert.True(loader.IsDisposed);
        Assert.Null(LoaderFactory.Instance.GetPair<SceneLoader>(path));
        // Further frames would bring out a second, delayed callback, which the count after them
        // rules out.
        _scope.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Contains(_scope.Warnings, w => w.Contains(name) && w.Contains("not loaded"));
    }

    // The game's reset as a reload runs it, then the package's tables again as the next start builds them.
    private void ResetGame()
    {
        ResetRegistry.ResetGame();
        PathUtils.CreateProviders();
        // The reset forgets where assets come from, so bundle loading has to be chosen again
        // before the next load.
        _scope.LoadFromBundle = true;
        _package.Commit();
    }

    public static TheoryData<string> ResetMoments => new() { "loaded", "released", "requested" };

    /// <summary>
    /// The moments are a finished load still held by its loader, a scene that outlived its loader,
    /// and a load whose scene is not built yet. After the reset each must leave nothing that could
    /// collide with the new load.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetMoments))]
    public void AfterAGameResetTheSameSceneLoadsAgainOnce(string moment)
    {
        var first = LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async);
        if (moment == "requested")
        {
            // The bundle is open and the engine has been asked for the scene, which it would build next frame.
            Assert.True(_scope.RunUntil(() => first.loaderFile is { IsCompleted: true }));
            Assert.Null(SceneManager.GetSceneByName("battle_01"));
        }
        else
        {
            Assert.True(_scope.RunUntil(() => first.IsCompleted));
        }
        // Null in the "requested" case, as no scene exists yet; the assertions below allow for
        // that.
        Scene? before = first.scene;
        if (moment == "released")
        {
            // A released loader goes, its scene stays until it is unloaded.
            LoaderFactory.ReleaseLoader(first);
            // A released loader lingers before it is collected, so it is disposed at once here.
            first.ForceDispose();
            _scope.RunFrames(2);
            Assert.True(before!.IsLoaded);
        }

        ResetGame();
        var again = LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => again.IsCompleted));

        Assert.True(again.IsSuccess);
        Assert.True(first.IsDisposed);
        Assert.NotSame(before, again.scene);
        Assert.False(before?.IsLoaded ?? false);
        // Looks through the whole scene list, because a leftover second scene of the same name
        // would not show in a lookup by name.
        Assert.Single(LoadedScenes(), s => s.Name == "battle_01");
        Assert.Same(again.scene, SceneManager.GetSceneByName("battle_01"));
        Assert.Same(again.scene, SceneManager.ActiveScene);
    }

    [Fact]
    public void ALoaderDisposedBeforeTheEngineBuiltItsSceneWithdrawsTheLoadAndFails()
    {
        var loader = LoaderFactory.LoadScene("scenes/town.scene", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.loaderFile is { IsCompleted: true }));
        Assert.Null(SceneManager.GetSceneByName("town"));
        loader.ForceDispose();
        // Without the withdrawal, the engine would build the requested scene during these frames.
        _scope.RunFrames(3);

        // A loader disposed midway still counts as completed, so code waiting for it does not wait
        // forever; IsSuccess tells the difference.
        Assert.True(loader.IsCompleted);
        Assert.False(loader.IsSuccess);
        Assert.Null(loader.loaderFile);
        Assert.DoesNotContain(LoadedScenes(), s => s.Name == "town");
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void DisposingGivesTheFileLoaderBackWhereverAssetsComeFromByThen()
    {
        var loader = LoaderFactory.LoadScene("scenes/battle_01.scene", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        // Held in a local because disposing the scene loader clears its loaderFile.
        FileLoader file = loader.loaderFile!;
        Assert.Equal(1, file.RefCount);

        // The source is forgotten before the loader goes (as the game's reset does before the next start decides).
        _scope.LoadFromBundle = false;
        loader.ForceDispose();

        // The count drops from 1 to 0 although the asset source changed in between: giving the
        // reference back must not depend on the current mode.
        Assert.Equal(0, file.RefCount);
        Assert.Null(loader.loaderFile);
    }

    private static List<Scene> LoadedScenes()
    {
        var scenes = new List<Scene>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            scenes.Add(SceneManager.GetSceneAt(i));
        return scenes;
    }
}
