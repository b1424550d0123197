/*
 * Exercises SceneObject.Instantiate on small object trees built inside each test. The first group
 * of checks fills a component with many kinds of field and compares the clone with it: references
 * into the copied tree must point at the clone's own counterparts, while references out of it stay
 * as they were. Further tests cover the order of the clone's callbacks, which the Widget component
 * writes to a shared static list, and where the clone is placed with and without a parent. The
 * last one clones through a component instead of an object. The shared list has to be cleared
 * before the call under test, since building the original writes to it as well.
 */
using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Scene;

public sealed class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// Static because the nested components write to it without a reference to the test. Tests of
    /// one xUnit class do not run in parallel with each other, so they can share it.
    /// </summary>
    private static readonly List<string> s_calls = [];

    /// <summary>
    /// xUnit constructs the class anew for each test, so entries left by an earlier test are
    /// dropped here.
    /// </summary>
    public InstantiateTests() => s_calls.Clear();

    private struct Stats
    {
        public int Level;
        public string Title;
    }

    /// <summary>
    /// Carries a field for each case the copy has to tell apart: plain values, a private field, a
    /// struct, engine references, foreign references, collections, an excluded field and a
    /// delegate.
    /// </summary>
    private class Widget : Component
    {
        public int Count;
        public string Label = "";
        private float _secret;
        public Stats Stats;
        public Widget? Partner;
        public SceneObject? Target;
        public Transform? Anchor;
        public object? Anything;
        public IDisposable? Resource;
        public List<Widget?> Links = [];
        public SceneObject?[] Targets = [];
        public List<int> Numbers = [];

        /// <summary>
        /// The attribute keeps the field out of the copy, so a clone shows the default 0 even when
        /// the original holds 9.
        /// </summary>
        [NonCloned]
        public int NotCopied;

        /// <summary>
        /// The clone is expected to have null here although the original has a delegate set.
        /// </summary>
        public Action? Callback;

        public float Secret
        {
            get => _secret;
            set => _secret = value;
        }

        /// <summary>
        /// Name is read at the moment of the call, so the entry also shows that the clone already
        /// has its final name by then.
        /// </summary>
        protected internal override void OnCloned(Component original) => s_calls.Add($"cloned {Name} from #{original.InstanceId}");

        protected internal override void OnCreate() => s_calls.Add($"create {Name}");
    }

    private sealed class DerivedWidget : Widget
    {
        /// <summary>
        /// Starts at -1 so that a copied 7 can be told from the value the initializer gives a fresh
        /// instance.
        /// </summary>
        public readonly int ReadOnlyValue = -1;
        private int _derivedPrivate;

        public int DerivedPrivate => _derivedPrivate;

        /// <summary>
        /// Returns this with the derived type, so that it can be chained onto AddComponent.
        /// </summary>
        public DerivedWidget Set(int value, int hidden)
        {
            // A readonly field set outside a constructor, as a deserializer would.
            typeof(DerivedWidget).GetField(nameof(ReadOnlyValue))!.SetValue(this, value);
            _derivedPrivate = hidden;
            return this;
        }
    }

    private sealed class Resource : IDisposable
    {
        public void Dispose()
        {
        }
    }

    [Fact]
    public void FieldsAreCopiedAndReferencesIntoTheTreeRemapped()
    {
        // Has no parent and is therefore not in the cloned tree; references to it must come
        // through unchanged.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Widget>();
        var b = child.AddComponent<DerivedWidget>().Set(7, 8);
        var resource = new Resource();
        a.Count = 3;
        a.Label = "hello";
        a.Secret = 1.5f;
        a.Stats = new Stats { Level = 4, Title = "knight" };
        a.Partner = b;
        a.Target = child;
        a.Anchor = child.Transform;
        a.Anything = outside;
        a.Resource = resource;
        // Covers a component on a child, the component itself and an empty slot; the clone must
        // keep the order and the null.
        a.Links = [b, a, null];
        a.Targets = [root, outside];
        a.Numbers = [1, 2];
        a.NotCopied = 9;
        a.Callback = () => { };
        // Closes a cycle between a and b, so the copy cannot rely on a referenced component being
        // finished before the one that refers to it.
        b.Partner = a;
        b.Target = outside;
        b.Enabled = false;

        SceneObject clone = SceneObject.Instantiate(root);
        var ca = clone.GetComponent<Widget>()!;
        SceneObject cloneChild = clone.Transform.GetChild(0).SceneObject;
        var cb = cloneChild.GetComponent<DerivedWidget>()!;

        // Only the root of the copy gets the suffix; the child keeps its plain name.
        Assert.Equal("root(Clone)", clone.Name);
        Assert.Equal("child", cloneChild.Name);
        Assert.Equal((3, "hello", 1.5f, 4, "knight"), (ca.Count, ca.Label, ca.Secret, ca.Stats.Level, ca.Stats.Title));
        Assert.Same(cb, ca.Partner);
        Assert.Same(cloneChild, ca.Target);
        Assert.Same(cloneChild.Transform, ca.Anchor);
        // The field is declared as object, yet the reference is still handled as one that leads
        // out of the tree, like the disposable below it.
        Assert.Same(outside, ca.Anything);
        Assert.Same(resource, ca.Resource);
        Assert.Equal([cb, ca, null], ca.Links);
        // Equal contents are not enough: a shared list would let a change to the clone reach the
        // original.
        Assert.NotSame(a.Links, ca.Links);
        Assert.Equal([clone, outside], ca.Targets);
        Assert.NotSame(a.Targets, ca.Targets);
        Assert.Equal([1, 2], ca.Numbers);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(0, ca.NotCopied);
        Assert.Null(ca.Callback);
        Assert.Same(ca, cb.Partner);
        Assert.Same(outside, cb.Target);
        Assert.Equal((7, 8), (cb.ReadOnlyValue, cb.DerivedPrivate));
        Assert.False(cb.Enabled);
        // The original is untouched.
        Assert.Same(b, a.Partner);
        Assert.Equal([b, a, null], a.Links);
    }

    [Fact]
    public void ClonedCallbackRunsBeforeTheCloneIsCreated()
    {
        var root = new SceneObject("root");
        root.AddComponent<Widget>();
        // Adding the widget has already logged a create entry for the original, which would upset
        // the exact list compared below.
        s_calls.Clear();
        SceneObject clone = SceneObject.Instantiate(root);
        // The comparison is ordered, so OnCloned has to come first and OnCreate after it, once
        // each.
        Assert.Equal([$"cloned root(Clone) from #{root.GetComponent<Widget>()!.InstanceId}", "create root(Clone)"], s_calls);
        Assert.True(clone.GetComponent<Widget>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void InactiveOriginalGivesAnInactiveCloneThatIsNotCreated()
    {
        var root = new SceneObject("root");
        root.AddComponent<Widget>();
        // The original is deactivated after its own OnCreate ran, so the clone must not take over
        // the fact that it was created.
        root.SetActive(false);
        s_calls.Clear();
        SceneObject clone = SceneObject.Instantiate(root);
        Assert.False(clone.ActiveSelf);
        // Looks only for create entries, so an OnCloned entry in the list would not fail the test.
        Assert.DoesNotContain(s_calls, c => c.StartsWith("create", StringComparison.Ordinal));
        // Activation makes up for the callback that was held back while the clone was inactive.
        clone.SetActive(true);
        Assert.Contains("create root(Clone)", s_calls);
    }

    [Fact]
    public void UnderAParentTheLocalPlacementIsKept()
    {
        var original = new SceneObject("original");
        var holder = new SceneObject("holder");
        original.Transform.SetParent(holder.Transform);
        // Puts the original at world x = 101 once its local position is set; this offset must not
        // show in the clone, which takes over local values only.
        holder.Transform.Position = new Vector3(100, 0, 0);
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        SceneObject clone = SceneObject.Instantiate(original, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The clone is appended as the last child, here the only one: 1 - 1 = 0.
        Assert.Equal(parent.Transform.ChildCount - 1, clone.Transform.GetSiblingIndex());
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        // The quarter turn about Y takes (1, 2, 3) to (3, 2, -1), and the parent's offset makes
        // that (13, 2, -1).
        AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), clone.Transform.Position);
    }

    [Fact]
    public void WithWorldPositionStaysTheWorldPlacementIsKept()
    {
        var original = new SceneObject("original");
        original.Transform.Position = new Vector3(5, 6, 7);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // To stay at (5, 6, 7) under a parent at x = 10 with scale 2, the clone needs the local
        // position (-2.5, 3, 3.5) and the local scale 0.5.
        SceneObject clone = SceneObject.Instantiate(original, parent.Transform, worldPositionStays: true);

        AssertNear(new Vector3(5, 6, 7), clone.Transform.Position);
        AssertNear(Vector3.One, clone.Transform.LossyScale);
    }

    [Fact]
    public void WithoutAParentTheCloneIsARootAtTheOriginalsWorldPlacement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("original");
        original.Transform.SetParent(parent.Transform);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);

        SceneObject clone = SceneObject.Instantiate(original);

        Assert.Null(clone.Transform.Parent);
        Assert.Same(SceneManager.ActiveScene, clone.Scene);
        // The parent's 10 plus the local 1 gives 11; copying the local position alone would leave
        // the clone at 1.
        AssertNear(new Vector3(11, 0, 0), clone.Transform.Position);
    }

    [Fact]
    public void CloneOfAComponentReturnsTheMatchingComponent()
    {
        var root = new SceneObject("root");
        root.AddComponent<Widget>();
        var second = root.AddComponent<Widget>();
        // Marks the second of two widgets of the same type: returning the first one's copy would
        // give 0 instead of 42.
        second.Count = 42;
        Widget clone = SceneObject.Instantiate(second);
        Assert.Equal(42, clone.Count);
        Assert.NotSame(second, clone);
        // Cloning a component clones the whole object that owns it, which is why the object's name
        // has the suffix.
        Assert.Equal("root(Clone)", clone.SceneObject.Name);
    }

    /// <summary>
    /// Compares by distance because the matrix and quaternion arithmetic rounds. A NaN in either
    /// vector fails too, since comparing NaN with the limit gives false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
