/*
 * Checks the position, rotation and scale arithmetic of Transform and its handling of the
 * hierarchy. The numeric tests set local or world values, read the other side back and compare
 * within a tolerance, because quaternions and matrices round. The hierarchy tests build small
 * trees and check lookup by path, sibling order, refused cycles and the change callbacks, which
 * small listener components count. The last test swaps an object's plain transform for a derived
 * one and checks that the links to parent and child and the local position carry over.
 */
using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Scene;

public sealed class TransformTests : EngineTestBase
{
    /// <summary>
    /// The limit itself is excluded and a NaN fails, since comparing NaN gives false. Callers pass
    /// a wider tolerance when the values are angles.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// One orientation can be written as several angle triples, so the cases have to be in the form
    /// the getter returns: no negative angles, and the first angle kept away from 90, where the
    /// other two can no longer be told apart.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(30, 0, 0),
        new Vector3(0, 45, 0),
        new Vector3(0, 0, 60),
        new Vector3(10, 20, 30),
        new Vector3(350, 200, 100),
        new Vector3(80, 270, 5),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTrip(Vector3 degrees)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = degrees;
        // The values are degrees, so this accepts an error below a hundredth of a degree.
        AssertNear(degrees, t.LocalEulerAngles, 1e-2f);
    }

    /// <summary>
    /// Each row holds the angles, the vector to turn and the expected result. 90 about Y takes +Z
    /// to +X, 90 about X takes +Z to -Y, and 90 about Z takes +X to +Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void EulerAnglesTurnAxesAsDocumented(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(ex, ey, ez), t.TransformDirection(new Vector3(vx, vy, vz)));
    }

    [Fact]
    public void ChildWorldValuesFollowTheParentAndInverseTransformsUndoThem()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned a quarter about +Y points along +X; doubled, then moved.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        Vector3 point = new(3, -1, 4);
        // Going to world space and back must cancel the turn, the scale and the offset together,
        // whatever the point.
        AssertNear(point, child.InverseTransformPoint(child.TransformPoint(point)));
        Vector3 direction = new(0, 1, 1);
        AssertNear(direction, child.InverseTransformDirection(child.TransformDirection(direction)));

        // Moving the parent later is seen by the child (the cached matrix is rebuilt).
        parent.LocalPosition = new Vector3(0, 5, 0);
        // The turn and scale still contribute (2, 0, 0), and only the offset is new. The earlier
        // read of Position matters: it made the child compute its world values before the parent
        // moved.
        AssertNear(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void SettingWorldValuesOnAChild()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(1, 2, 3);
        // The parent is turned as well as moved, so the setters on the child have to undo both to
        // reach the requested world values.
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        child.Position = new Vector3(-4, 0, 9);
        child.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // Checked after the rotation was set, so it also shows that turning the child leaves its
        // position alone.
        AssertNear(new Vector3(-4, 0, 9), child.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a difference of about 0.028 radians.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), child.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        // With true the local values are recomputed to hold the world position; with false they
        // are kept and the object moves along with its new parent.
        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
            AssertNear(new Vector3(1, 1, 1), t.Position);
        else
        {
            AssertNear(new Vector3(1, 1, 1), t.LocalPosition);
            AssertNear(parent.TransformPoint(new Vector3(1, 1, 1)), t.Position);
        }
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTargetWithUpKeptUp()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        // Target minus position is (0, 0, 10), so forward must be +Z; the next target gives (-10,
        // 0, 0) and so -X.
        t.LookAt(new Vector3(1, 0, 11));
        AssertNear(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 0, 1));
        AssertNear(-Vector3.UnitX, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        // Straight up, forward coincides with the up axis, so up cannot stay up and only forward
        // is checked. The call still has to give a valid rotation.
        t.LookAt(new Vector3(1, 10, 1));
        AssertNear(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void FindFollowsRelativePathsThroughInactiveChildren()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Shares its name with the nested b but sits directly under root, so "b" and "a/b" must
        // find different objects.
        var other = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        other.Transform.SetParent(root.Transform);
        a.SetActive(false);

        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(other.Transform, root.Transform.Find("b"));
        // A path that matches only in its first step gives null, not the last transform found.
        Assert.Null(root.Transform.Find("a/c"));
        // The b directly under root has no children; the lookup does not go on to search under a.
        Assert.Null(root.Transform.Find("b/b"));
        Assert.Same(root.Transform, root.Transform.Find(""));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = new SceneObject("parent").Transform;
        var kids = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var k = new SceneObject("k" + i).Transform;
            k.SetParent(parent);
            kids.Add(k);
        }
        // From k0 k1 k2 k3 this gives k3 k0 k1 k2. Moving k0 to index 2 gives k3 k1 k0 k2, so the
        // index is the final place after removal. Sending k1 to the end gives k3 k0 k2 k1.
        kids[3].SetAsFirstSibling();
        kids[0].SetSiblingIndex(2);
        kids[1].SetAsLastSibling();
        Assert.Equal(["k3", "k0", "k2", "k1"], Enumerable.Range(0, 4).Select(i => parent.GetChild(i).Name));
        Assert.Equal(1, kids[0].GetSiblingIndex());
    }

    [Fact]
    public void ParentingUnderItselfOrADescendantIsRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop, and walking up to the root would never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the existing link as it was.
        Assert.Same(a, b.Parent);
        Assert.True(b.IsChildOf(a));
        Assert.Same(a, b.Root);
    }

    [Fact]
    public void ReparentingMovesBetweenRootsAndChildrenAndNotifies()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var listener = root.AddComponent<HierarchyListener>();
        var moved = child.AddComponent<HierarchyListener>();
        var scene = SceneManager.ActiveScene;
        Assert.Equal(2, scene.RootCount);

        child.Transform.SetParent(root.Transform);
        Assert.Equal(1, scene.RootCount);
        // The parent's object is told about its children and the moved object about its parent,
        // each once for one move.
        Assert.Equal(1, listener.ChildrenChanged);
        Assert.Equal(1, moved.ParentChanged);

        child.Transform.SetParent(null);
        Assert.Equal(2, scene.RootCount);
        // Losing a child notifies the old parent just as gaining one does.
        Assert.Equal(2, listener.ChildrenChanged);
    }

    private sealed class HierarchyListener : Component
    {
        public int ChildrenChanged { get; private set; }

        public int ParentChanged { get; private set; }

        protected internal override void OnTransformChildrenChanged() => ChildrenChanged++;

        protected internal override void OnTransformParentChanged() => ParentChanged++;
    }

    /// <summary>
    /// Counts the calls of OnLocalChanged, to show how often the base class reports a change of
    /// local values.
    /// </summary>
    private sealed class LayoutTransform : Transform
    {
        public int Changes { get; private set; }

        protected override void OnLocalChanged() => Changes++;
    }

    [Fact]
    public void DerivedTransformReplacesThePlainOneKeepingTheHierarchy()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        var child = new SceneObject("child");
        o.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(o.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Keeps the old transform reachable, since the property returns the new one after the
        // swap.
        Transform old = o.Transform;

        // An object has exactly one transform, so adding a derived type replaces the plain one
        // instead of standing beside it.
        var layout = o.AddComponent<LayoutTransform>();

        Assert.Same(layout, o.Transform);
        // The replacement takes the first place in the component list and is not appended at the
        // end.
        Assert.Same(layout, o.GetComponentAt(0));
        Assert.Same(parent.Transform, layout.Parent);
        Assert.Same(layout, parent.Transform.GetChild(0));
        Assert.Same(layout, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), layout.LocalPosition);
        Assert.True(old.IsDestroyed);
        layout.LocalPosition = Vector3.Zero;
        // Exactly one, from the assignment just above: taking over the old position during the
        // swap was not reported as a change.
        Assert.Equal(1, layout.Changes);
        // Once a derived transform is in place, neither another of its kind nor a plain one can
        // replace it.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<LayoutTransform>());
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Transform>());
    }
}
