/*
 * Covers loading, unloading and switching scenes through the static SceneManager. The constructor
 * registers a scene source that builds a scene for names beginning with "level", and subscribes
 * handlers that write each scene event as a line of text. Tests then load scenes singly or
 * additively, at once or in the next frame, and compare the event lines, the scene counts and the
 * fate of the objects. Creating the first object makes sure the "Main" scene is there; tests that
 * compare exact events clear the list after that setup.
 */
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Scene;

public sealed class SceneManagerTests : EngineTestBase
{
    /// <summary>
    /// An instance field, so each test starts with an empty list: xUnit makes a new object per
    /// test.
    /// </summary>
    private readonly List<string> _events = [];

    public SceneManagerTests()
    {
        // Each known scene holds one root named after the scene.
        SceneManager.RegisterSceneSource(name =>
        {
            // Null tells the manager that this source does not know the name; the test for an
            // unknown scene depends on it.
            if (!name.StartsWith("level", StringComparison.Ordinal))
                return null;
            var scene = SceneManager.CreateScene(name);
            // A new object starts in the active scene, so it has to be moved to end up in the
            // scene being built.
            SceneManager.MoveObjectToScene(new SceneObject(name + "-root"), scene);
            return scene;
        });
        SceneManager.SceneLoaded += (s, additive) => _events.Add($"loaded {s.Name}{(additive ? " additive" : "")}");
        SceneManager.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
        // There may be no previous active scene, in which case the line reads "none" on the left.
        SceneManager.ActiveSceneChanged += (from, to) => _events.Add($"active {from?.Name ?? "none"}->{to.Name}");
    }

    [Fact]
    public void FirstSceneExistsAndTakesNewObjects()
    {
        var o = new SceneObject("o");
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Same(SceneManager.ActiveScene, o.Scene);
        Assert.True(o.Scene.IsLoaded);
        var roots = new List<SceneObject>();
        o.Scene.GetRootObjects(roots);
        // The equality also shows that the first scene starts without root objects of its own.
        Assert.Equal([o], roots);
    }

    [Fact]
    public void ActiveComponentsComeFromEveryLoadedSceneAndTheKeptObjectsButNotFromInactiveOnes()
    {
        var kept = new SceneObject("kept");
        // Disabled on purpose and still expected in the result: the search goes by whether the
        // object is active, not by whether the component is enabled.
        kept.AddComponent<Camera>().Enabled = false;
        SceneManager.DontDestroyOnLoad(kept);
        Gorsel.Engine.Scene.Scene level = SceneManager.LoadScene("level2", additive: true)!;
        var inLevel = new SceneObject("in-level");
        SceneManager.MoveObjectToScene(inLevel, level);
        Camera shown = inLevel.AddComponent<Camera>();
        var hiddenParent = new SceneObject("hidden");
        var child = new SceneObject("child");
        child.Transform.SetParent(hiddenParent.Transform);
        child.AddComponent<Camera>();
        // Deactivating the parent hides the camera of the child, which is itself still active.
        hiddenParent.SetActive(false);

        var found = new List<Camera>();
        SceneManager.GetActiveComponents(found);

        // The exact count rules out both the hidden camera and a camera reported twice.
        Assert.Equal(2, found.Count);
        Assert.Contains(shown, found);
        Assert.Contains(kept.GetComponent<Camera>()!, found);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsObjectsMarkedToSurvive()
    {
        var doomed = new SceneObject("doomed");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        SceneManager.DontDestroyOnLoad(kept);
        // Lets time pass before the load, so that the zero checked for TimeSinceLevelLoad
        // afterwards shows a reset and not just a clock that never moved.
        Clock.StepPerFrame = 0.25;
        Host.RunFrames(4);
        _events.Clear();

        Gorsel.Engine.Scene.Scene? level = SceneManager.LoadScene("level1");

        Assert.NotNull(level);
        Assert.True(doomed.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Only the root was marked; its child survives because it belongs to the same tree.
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, kept.Scene.Name);
        Assert.Same(level, SceneManager.ActiveScene);
        // The scene holding the kept objects is not counted, so only level1 remains.
        Assert.Equal(1, SceneManager.SceneCount);
        // The order matters: the old scene is unloaded, then the new one becomes active, and its
        // loaded event comes last. Lines that begin with "active none" are left out of the
        // comparison.
        Assert.Equal(["unloaded Main", "active Main->level1", "loaded level1"], _events.Where(e => !e.StartsWith("active none", StringComparison.Ordinal)));
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("level1-root"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheOthersAndTheActiveScene()
    {
        var first = new SceneObject("first");
        Gorsel.Engine.Scene.Scene main = SceneManager.ActiveScene;
        _events.Clear();
        Gorsel.Engine.Scene.Scene? extra = SceneManager.LoadScene("level2", additive: true);
        Assert.NotNull(extra);
        Assert.False(first.IsDestroyed);
        Assert.Same(main, SceneManager.ActiveScene);
        Assert.Equal(2, SceneManager.SceneCount);
        // The exact list shows that an additive load raises neither an unload nor a change of the
        // active scene; that takes the explicit call below.
        Assert.Equal(["loaded level2 additive"], _events);

        SceneManager.SetActiveScene(extra);
        Assert.Equal(["loaded level2 additive", "active Main->level2"], _events);
    }

    [Fact]
    public void AsynchronousLoadAndUnloadHappenInTheNextFrame()
    {
        new SceneObject("first");
        // Only queues the load: until a frame runs, the scene cannot be found by name.
        AsyncOperation load = SceneManager.LoadSceneAsync("level3", additive: true);
        Assert.False(load.IsDone);
        Assert.Null(SceneManager.GetSceneByName("level3"));
        // A value no frame can have, so it would show if the callback never ran.
        int completedAt = -1;
        load.Completed += _ => completedAt = Time.FrameCount;
        Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal(1, completedAt);
        Gorsel.Engine.Scene.Scene level = SceneManager.GetSceneByName("level3")!;
        SceneObject root = level.GetRootAt(0);

        // Unloading is deferred in the same way, so the root is still alive right after the call.
        AsyncOperation unload = SceneManager.UnloadSceneAsync(level)!;
        Assert.False(root.IsDestroyed);
        Host.RunFrame();
        Assert.True(unload.IsDone);
        Assert.True(root.IsDestroyed);
        Assert.False(level.IsLoaded);
        Assert.Contains("unloaded level3", _events);
    }

    [Fact]
    public void AWithdrawnLoadBuildsNothingAndCompletesInTheNextFrame()
    {
        new SceneObject("first");
        AsyncOperation withdrawn = SceneManager.LoadSceneAsync("level4", additive: true);
        // A second load queued beside the withdrawn one shows that only the chosen operation is
        // taken back.
        AsyncOperation kept = SceneManager.LoadSceneAsync("level5", additive: true);
        Assert.True(SceneManager.CancelLoad(withdrawn));
        // The first call already withdrew it, so there is nothing left to cancel and the result is
        // false.
        Assert.False(SceneManager.CancelLoad(withdrawn));
        Assert.False(withdrawn.IsDone);
        Host.RunFrame();

        // A withdrawn operation still completes, so code waiting on it goes on instead of waiting
        // forever.
        Assert.True(withdrawn.IsDone);
        Assert.True(kept.IsDone);
        Assert.Null(SceneManager.GetSceneByName("level4"));
        Assert.NotNull(SceneManager.GetSceneByName("level5"));
        Assert.DoesNotContain("loaded level4 additive", _events);
        // Once it ran there is nothing left to withdraw.
        Assert.False(SceneManager.CancelLoad(kept));
    }

    [Fact]
    public void UnknownSceneAndUnloadingTheLastSceneAreErrors()
    {
        ExpectLog("no scene source knows it");
        ExpectLog("it is the only loaded scene");
        new SceneObject("o");
        Assert.Null(SceneManager.LoadScene("nowhere"));
        Assert.Contains(Log, l => l.Type == Gorsel.Engine.Core.LogType.Error && l.Message.Contains("'nowhere'"));
        // Null instead of an operation means the unload was refused, because at least one scene
        // has to stay loaded.
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.ActiveScene));
        Assert.True(SceneManager.ActiveScene.IsLoaded);
    }

    [Fact]
    public void TaskWaitsForAnAsynchronousLoad()
    {
        var host = new SceneObject("host").AddComponent<TaskHost>();
        // The load is not additive and destroys the objects of the current scene; without this the
        // host would go with them, before its task could check the result.
        SceneManager.DontDestroyOnLoad(host.SceneObject);
        bool sawLevel = false;
        host.StartTask(LoadAndCheck());
        // Three frames leave room for the task to start, the load to happen and the task to
        // resume.
        Host.RunFrames(3);
        Assert.True(sawLevel);

        System.Collections.IEnumerator LoadAndCheck()
        {
            yield return SceneManager.LoadSceneAsync("level4");
            // Reached only after the yielded operation is done, so level4 must already be the
            // active scene.
            sawLevel = SceneManager.ActiveScene.Name == "level4";
        }
    }

    /// <summary>
    /// Empty on purpose: the test needs some component to start a task on.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }

    [Fact]
    public void ObjectsTakeTheSceneOfTheirNewParent()
    {
        var o = new SceneObject("o");
        var child = new SceneObject("child");
        child.Transform.SetParent(o.Transform);
        Gorsel.Engine.Scene.Scene other = SceneManager.CreateScene("other");
        var holder = new SceneObject("holder");
        // Creating a scene does not make it the active one, so the holder has to be moved there
        // explicitly.
        SceneManager.MoveObjectToScene(holder, other);

        o.Transform.SetParent(holder.Transform);
        Assert.Same(other, o.Scene);
        // The child was not touched directly; it changes scene together with its parent.
        Assert.Same(other, child.Scene);
        o.Transform.SetParent(null);
        // Detaching makes the object a root of the scene it is in and does not send it back to the
        // one it came from.
        Assert.Same(other, o.Scene);
        // The roots are holder and o; child still hangs under o and does not count.
        Assert.Equal(2, other.RootCount);
        Assert.Equal(0, SceneManager.GetSceneByName("Main")!.RootCount);
    }
}
