/*
 * Pins down when destruction takes effect and how a destroyed object behaves afterwards. Destroy
 * marks its target and the end of a frame carries it out, so those tests step the host with
 * RunFrame; DestroyImmediate acts within the call. Marker writes its name to a list when
 * destroyed, which shows the order and number of callbacks. Comparisons with null use the engine's
 * own operators, under which a destroyed object equals null although the reference is still set.
 */
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Scene;

public sealed class DestroyTests : EngineTestBase
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Settable so that several markers can write to one list and their order can be compared.
        /// </summary>
        public List<string> Log { get; set; } = [];

        protected internal override void OnDestroy() => Log.Add(Name);
    }

    private sealed class DestroysInUpdate : Component
    {
        public SceneObject? Victim { get; set; }

        public bool VictimAliveAfterDestroy { get; private set; }

        protected internal override void OnUpdate()
        {
            // The pattern tests the bare reference, whereas the != below goes through the engine's
            // operator and would also see a destroyed object as null.
            if (Victim is null)
                return;
            EngineObject.Destroy(Victim);
            // Read in the same update as the Destroy call, this records that the victim is still
            // alive and active until the frame ends.
            VictimAliveAfterDestroy = Victim != null && Victim.ActiveInHierarchy;
            // Dropping the reference makes later updates return early, so the recorded result is
            // not overwritten.
            Victim = null;
        }
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenComparesAsNull()
    {
        var victim = new SceneObject("victim");
        var killer = new SceneObject("killer").AddComponent<DestroysInUpdate>();
        killer.Victim = victim;
        Host.RunFrame();
        Assert.True(killer.VictimAliveAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim == null);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.Null(SceneObject.Find("victim"));
        // Only the killer's object is left as a root.
        Assert.Equal(1, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndUnlinksIt()
    {
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.Transform.SetParent(parent.Transform);
        leaf.Transform.SetParent(middle.Transform);
        middle.AddComponent<Marker>().Log = log;
        leaf.AddComponent<Marker>().Log = log;

        EngineObject.DestroyImmediate(middle);

        // The callback of an object runs before those of its children.
        Assert.Equal(["middle", "leaf"], log);
        Assert.True(leaf.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        var o = new SceneObject("o");
        var marker = o.AddComponent<Marker>();
        EngineObject.Destroy(marker);
        // Until the frame ends, the component can still be found on its object.
        Assert.Same(marker, o.GetComponent<Marker>());
        Host.RunFrame();
        Assert.Null(o.GetComponent<Marker>());
        Assert.False(o.IsDestroyed);
        Assert.True(marker == null);
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        Clock.StepPerFrame = 0.25;
        var o = new SceneObject("o");
        // At 0.25 seconds a frame the delay of 1 second takes four frames: after three the clock
        // has moved 0.75 and the object must still be there.
        EngineObject.Destroy(o, 1f);
        Host.RunFrames(3);
        Assert.False(o.IsDestroyed);
        Host.RunFrame();
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void TransformCannotBeDestroyedAlone()
    {
        ExpectLog("cannot be destroyed on its own");
        var o = new SceneObject("o");
        // The refusal is a logged error, not an exception, and the transform stays alive.
        EngineObject.DestroyImmediate(o.Transform);
        Assert.False(o.Transform.IsDestroyed);
        Assert.Contains(Log, l => l.Type == Gorsel.Engine.Core.LogType.Error && l.Message.Contains("Transform"));
    }

    [Fact]
    public void DestroyedObjectsEqualNullAndEachOther()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // A typed variable makes the comparisons below run between two scene objects, with the
        // null on either side.
        SceneObject? none = null;
        Assert.True(a != b);
        Assert.True(a != none);
        EngineObject.DestroyImmediate(a);
        Assert.True(a == none);
        Assert.True(none == a);
        Assert.False(a != null);
        Assert.True(a != b);
        EngineObject.DestroyImmediate(b);
        // Two different objects compare equal once both are destroyed, since each counts as null.
        Assert.True(a == b);
    }

    /// <summary>
    /// Calls back into destruction from its own callback: on itself, on its object, which is
    /// already going down, and on a sibling that the parent has yet to reach.
    /// </summary>
    private sealed class DestroysAgain : Component
    {
        public int Destroys { get; private set; }

        public SceneObject? Sibling { get; set; }

        protected internal override void OnDestroy()
        {
            Destroys++;
            EngineObject.DestroyImmediate(this);
            EngineObject.DestroyImmediate(SceneObject);
            EngineObject.DestroyImmediate(Sibling);
        }
    }

    [Fact]
    public void DestroyCallbacksThatDestroyAgainRunOnce()
    {
        var log = new List<string>();
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.Transform.SetParent(root.Transform);
        second.Transform.SetParent(root.Transform);
        var again = first.AddComponent<DestroysAgain>();
        again.Sibling = second;
        second.AddComponent<Marker>().Log = log;

        EngineObject.DestroyImmediate(root);

        Assert.Equal(1, again.Destroys);
        // The sibling is reached twice, from the callback and from the root's own destruction, but
        // is logged once.
        Assert.Equal(["second"], log);
        Assert.True(first.IsDestroyed && second.IsDestroyed && root.IsDestroyed);
    }
}
