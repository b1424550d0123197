/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a rect
 * and a local position. Most tests put one Child under the 200 x 100 Parent, change a few
 * properties and read the result straight back, without running a frame. The others cover the
 * reverse direction, from local to anchored position, as well as world corners, screen points and
 * swapping a plain transform for a RectTransform.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    private static RectTransform Parent()
    {
        // A 200 x 100 parent with its pivot at the lower left, at the origin.
        var p = new SceneObject("Parent").AddComponent<RectTransform>();
        // With the pivot at the lower left, a child's local position is also its distance from the
        // parent's lower left corner, which keeps the expected numbers simple.
        p.Pivot = Vector2.Zero;
        p.SizeDelta = new Vector2(200, 100);
        return p;
    }

    /// <summary>
    /// The child keeps its default anchors and pivot, both at the centre, so an anchored position
    /// of zero puts it at (100, 50) in the parent.
    /// </summary>
    private static RectTransform Child(RectTransform parent)
    {
        var c = new SceneObject("Child").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// The size is the span between the anchors plus the size delta, and the rect is given relative
    /// to the pivot. In the third case the anchors span 200 x 100, the delta makes it 180 x 90, and
    /// the centred pivot puts the lower left corner at (-90, -45). In the sixth the top edge is the
    /// anchor, so the pivot sits at 100 - 10 = 90.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new Rect(-20, -10, 40, 20), new(100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-100, -50, 200, 100), new(100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(-90, -45, 180, 90), new(100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(30, 30), new Rect(0, 0, 30, 30), new(10, 5) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -5), new(30, 30), new Rect(-30, -30, 30, 30), new(190, 95) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 20), new Rect(-100, -20, 200, 20), new(100, 90) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 100, 100), new(50, 0) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void RectAndPositionFollowAnchorsPivotAndOffsets(Vector2 min, Vector2 max, Vector2 pivot, Vector2 anchored, Vector2 size, Rect rect, Vector2 local)
    {
        var c = Child(Parent());
        c.AnchorMin = min;
        c.AnchorMax = max;
        c.Pivot = pivot;
        c.AnchoredPosition = anchored;
        c.SizeDelta = size;

        Assert.Equal(rect, c.Rect);
        Assert.Equal(local, new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
    }

    [Fact]
    public void ChangingAnchorsKeepsAnchoredPositionAndSizeDelta()
    {
        var c = Child(Parent());
        c.AnchoredPosition = new Vector2(7, 3);
        c.SizeDelta = new Vector2(10, 10);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;

        Assert.Equal(new Vector2(7, 3), c.AnchoredPosition);
        Assert.Equal(new Vector2(10, 10), c.SizeDelta);
        // The stored delta of 10 is now added to the full parent span: 200 + 10 by 100 + 10.
        Assert.Equal(new Vector2(210, 110), c.Rect.Size);
    }

    [Fact]
    public void OffsetsMoveTheCornersAndChildrenFollowTheirParentsSize()
    {
        var p = Parent();
        var c = Child(p);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.SizeDelta = Vector2.Zero;
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -5);
        // The offsets are distances of the corners from their anchors: 200 - 10 - 30 = 160 and 100
        // - 20 - 5 = 75.
        Assert.Equal(new Vector2(160, 75), c.Rect.Size);
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);

        int changes = 0;
        // Subscribed only now, so that the changes made above are not counted.
        c.SizeChanged += _ => changes++;
        p.SizeDelta = new Vector2(400, 100);
        // The insets stay fixed while the parent grows: 400 - 10 - 30 = 360. The child hears of it
        // once, though none of its own properties were set.
        Assert.Equal(new Vector2(360, 75), c.Rect.Size);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void WorldCornersIncludeParentScaleAndPosition()
    {
        var p = Parent();
        p.LocalScale = new Vector3(2, 2, 1);
        p.AnchoredPosition = new Vector2(5, 5);
        var c = Child(p);
        c.SizeDelta = new Vector2(10, 10);
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);

        // The child is centred on (100, 50) and reaches 5 to each side, so its corners are at 95
        // and 105 by 45 and 55. These are scaled by 2 and then moved by the parent's 5. Index 0 is
        // the lower left corner and index 2 the upper right.
        Assert.Equal(new Vector3(5 + 2 * 95, 5 + 2 * 45, 0), corners[0]);
        Assert.Equal(new Vector3(5 + 2 * 105, 5 + 2 * 55, 0), corners[2]);
    }

    [Fact]
    public void MovingThroughThePlainTransformUpdatesTheAnchoredPosition()
    {
        var c = Child(Parent());
        c.LocalPosition = new Vector3(120, 60, 0);

        // The centred anchors lie at (100, 50), so the local position (120, 60) is (20, 10) away
        // from them.
        Assert.Equal(new Vector2(20, 10), c.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointToLocalPointOnAnOverlayRect()
    {
        var c = Child(Parent());
        c.SizeDelta = new Vector2(20, 20);
        // Without a camera, screen points are taken as world points. The pivot is at (100, 50), so
        // (105, 40) becomes (5, -10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(c, new Vector2(105, 40), null, out var local));
        Assert.Equal(new Vector2(5, -10), local);
        // The rect covers 90 to 110 by 40 to 60, so this point is just inside and the next one
        // just outside its right edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(c, new Vector2(109, 59), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(c, new Vector2(111, 50), null));
    }

    [Fact]
    public void AddingARectTransformKeepsTheObjectsParentAndPlace()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rt = child.AddComponent<RectTransform>();

        // The new component takes the place of the plain transform and carries over its parent and
        // depth.
        Assert.Same(rt, child.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(5f, rt.LocalPosition.Z);
    }
}
