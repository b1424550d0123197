/*
 * Checks when the engine calls the life-cycle methods of components as they are added, enabled,
 * activated, updated and destroyed. A Recorder component writes one word per callback to a shared
 * static list, and the tests join the list with spaces and compare it with the expected sequence.
 * Frames advance only when a test runs them through Host, so whatever appears before that happened
 * directly inside the call made. Other small components change the set of components in the middle
 * of an update or throw from it, to show that the walk over the remaining ones carries on.
 */
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Scene;

public sealed class LifeCycleTests : EngineTestBase
{
    /// <summary>
    /// Static so that Recorder instances can reach it; emptied by the constructor, which xUnit runs
    /// before each test case.
    /// </summary>
    private static readonly List<string> s_calls = [];

    /// <summary>
    /// Overrides the whole sequence from creation to destruction; the words are the ones used in
    /// the expected strings, so renaming one means changing the test data.
    /// </summary>
    private sealed class Recorder : Component
    {
        protected internal override void OnCreate() => s_calls.Add("create");

        protected internal override void OnEnable() => s_calls.Add("enable");

        protected internal override void OnStart() => s_calls.Add("start");

        protected internal override void OnUpdate() => s_calls.Add("update");

        protected internal override void OnLateUpdate() => s_calls.Add("late");

        protected internal override void OnDisable() => s_calls.Add("disable");

        protected internal override void OnDestroy() => s_calls.Add("destroy");
    }

    private class UpdateOnly : Component
    {
        protected internal override void OnUpdate()
        {
        }
    }

    /// <summary>
    /// Overrides nothing itself: its Update flag has to be found through the base class.
    /// </summary>
    private sealed class DerivedFromUpdateOnly : UpdateOnly
    {
    }

    private sealed class Plain : Component
    {
    }

    public LifeCycleTests() => s_calls.Clear();

    // Steps: add (to the object), frame, disable/enable (the component), deactivate/activate (the object),
    // destroy (deferred), destroyNow (immediate), deactivateFirst (before the add).
    [Theory]
    [InlineData("add", "create enable")]
    [InlineData("add frame", "create enable start update late")]
    [InlineData("add frame frame", "create enable start update late update late")]
    [InlineData("add disable frame", "create enable disable")]
    [InlineData("add disable frame enable frame", "create enable disable enable start update late")]
    [InlineData("deactivateFirst add", "")]
    [InlineData("deactivateFirst add activate", "create enable")]
    [InlineData("deactivateFirst add destroyNow", "")]
    [InlineData("add frame deactivate frame", "create enable start update late disable")]
    [InlineData("add frame deactivate activate frame", "create enable start update late disable enable update late")]
    [InlineData("add destroy", "create enable")]
    [InlineData("add destroy frame", "create enable start update late disable destroy")]
    [InlineData("add destroyNow frame", "create enable disable destroy")]
    [InlineData("add disable destroyNow", "create enable disable destroy")]
    [InlineData("add destroyObject frame", "create enable start update late disable destroy")]
    [InlineData("add frame destroyObjectNow frame", "create enable start update late disable destroy")]
    public void CallbacksFollowTheSequence(string steps, string expected)
    {
        var o = new SceneObject("o");
        Recorder? c = null;
        // Runs the steps from left to right on one object. In "add disable frame enable frame" the
        // first frame adds nothing because the component is disabled, so start is held back until
        // the second frame and comes after the second enable.
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "add":
                    // Create and enable are logged inside this call if the object is active; on an
                    // inactive object nothing is logged until it is activated.
                    c = o.AddComponent<Recorder>();
                    break;
                case "frame":
                    Host.RunFrame();
                    break;
                case "disable":
                    // The null-forgiving operator relies on an "add" step standing earlier in the
                    // sequence.
                    c!.Enabled = false;
                    break;
                case "enable":
                    c!.Enabled = true;
                    break;
                // Both names do the same; the second only makes it readable in the data that the
                // step comes before the add.
                case "deactivate":
                case "deactivateFirst":
                    o.SetActive(false);
                    break;
                case "activate":
                    o.SetActive(true);
                    break;
                case "destroy":
                    // Deferred: "add destroy" alone logs no more than "create enable", and with a
                    // frame after it the component still gets start, update and late before
                    // disable and destroy.
                    EngineObject.Destroy(c);
                    break;
                case "destroyNow":
                    // Takes effect inside the call, so a following frame finds nothing to start.
                    // If the component was never created, as in "deactivateFirst add destroyNow",
                    // neither disable nor destroy is logged.
                    EngineObject.DestroyImmediate(c);
                    break;
                case "destroyObject":
                    EngineObject.Destroy(o);
                    break;
                case "destroyObjectNow":
                    EngineObject.DestroyImmediate(o);
                    break;
                default:
                    // A misspelt step fails the case instead of being passed over silently.
                    throw new ArgumentException(step);
            }
        }
        Assert.Equal(expected, string.Join(' ', s_calls));
    }

    [Fact]
    public void ParentActivationReachesComponentsOfChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child itself is active, but its inactive parent is enough to hold back create and
        // enable.
        child.AddComponent<Recorder>();
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(s_calls);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("create enable", string.Join(' ', s_calls));

        // Re-parenting under an inactive object deactivates.
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        child.Transform.SetParent(inactive.Transform);
        // Losing an active ancestor only disables; no destroy is logged, and the component can be
        // enabled again later.
        Assert.Equal("create enable disable", string.Join(' ', s_calls));
    }

    /// <summary>
    /// The recorder is created and enabled at once, in the middle of the first frame, but that
    /// frame's late update does not reach it either. Its start, update and late all come in the
    /// second frame.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        var o = new SceneObject("o");
        var adder = o.AddComponent<AddsRecorderOnUpdate>();
        Host.RunFrame();
        Assert.Equal("create enable", string.Join(' ', s_calls));
        Host.RunFrame();
        Assert.Equal("create enable start update late", string.Join(' ', s_calls));
        // Shows that the adder was updated in both frames, so the recorder's delay is not caused
        // by a frame that did no updates.
        Assert.Equal(2, adder.Updates);
    }

    [Fact]
    public void ComponentsRemovedDuringUpdateAreNotCalledAndNoOneIsSkipped()
    {
        var o = new SceneObject("o");
        var counters = new List<Counter>();
        // Six components leave some before, at and behind the place where the list changes.
        for (int i = 0; i < 6; i++)
            counters.Add(o.AddComponent<Counter>());
        // The second one destroys the third and fourth at once while the update list is being walked.
        counters[1].OnUpdateAction = () =>
        {
            EngineObject.DestroyImmediate(counters[2]);
            EngineObject.DestroyImmediate(counters[3]);
        };
        Host.RunFrame();
        Host.RunFrame();
        // The third and fourth are gone before their first turn and stay at 0. The fifth and sixth
        // reach 2, so removing entries ahead of them did not shift them past the walk. The action
        // runs again in the second frame, when its targets are already destroyed.
        Assert.Equal([2, 2, 0, 0, 2, 2], counters.Select(c => c.Updates));
    }

    [Theory]
    [InlineData(typeof(UpdateOnly), "Update")]
    [InlineData(typeof(DerivedFromUpdateOnly), "Update")]
    [InlineData(typeof(Plain), "None")]
    [InlineData(typeof(Recorder), "Create, Enable, Start, Update, LateUpdate, Disable, Destroy")]
    public void OnlyOverriddenMethodsAreCalled(Type type, string expected)
    {
        // Compares the text of the enum value, so the names and their order in the expected string
        // must match the way the enum prints. No component is created here.
        Assert.Equal(expected, ComponentTypeInfo.Get(type).LifeCycle.ToString());
    }

    [Fact]
    public void ThrowingComponentIsLoggedAndOthersStillRun()
    {
        // Announces the message before the frames that log it.
        ExpectLog("update failed");
        var o = new SceneObject("o");
        // Added before the counter, so that an exception escaping from its update would keep the
        // counter from being reached.
        o.AddComponent<Throws>();
        var after = o.AddComponent<Counter>();
        Host.RunFrames(2);
        Assert.Equal(2, after.Updates);
        // One entry per frame: a component that throws is not switched off and is called again in
        // the next frame.
        Assert.Equal(2, Log.Count(l => l.Type == Gorsel.Engine.Core.LogType.Exception && l.Message.Contains("update failed")));
    }

    private sealed class Throws : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("update failed");
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public Action? OnUpdateAction { get; set; }

        protected internal override void OnUpdate()
        {
            // Counts before invoking the action, so the call is recorded whatever the action does.
            Updates++;
            OnUpdateAction?.Invoke();
        }
    }

    private sealed class AddsRecorderOnUpdate : Component
    {
        public int Updates { get; private set; }

        protected internal override void OnUpdate()
        {
            // The increment after the comparison makes this true only in the first update; later
            // updates just count.
            if (Updates++ == 0)
                SceneObject.AddComponent<Recorder>();
        }
    }
}
