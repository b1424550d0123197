/*
 * Checks how layout groups size and place their children. The tests build a group with Container,
 * fill it with Item or bare rects, and then either force a rebuild on the spot or run a frame of
 * the host. Results are read back from the children's rects, measured from the group's left or top
 * edge so that pivots don't matter. Horizontal, vertical and grid groups are covered, as well as a
 * fitter that resizes the group itself.
 */
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;

namespace Gorsel.Engine.Tests.UI.Layout;

public class LayoutGroupTests : UITestBase
{
    /// <summary>
    /// The group has no parent, so its size delta is its size and no canvas influences the result.
    /// </summary>
    private static RectTransform Container(Vector2 size)
    {
        var rt = new SceneObject("Group").AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The same three numbers serve both axes, so a test of a row also fixes the heights:
    /// Item(group, 0, 20, 0) prefers to be 20 wide and 20 high.
    /// </summary>
    private static LayoutElement Item(RectTransform parent, float min, float preferred, float flexible)
    {
        var rt = new SceneObject("Item").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.MinWidth = min;
        e.PreferredWidth = preferred;
        e.FlexibleWidth = flexible;
        e.MinHeight = min;
        e.PreferredHeight = preferred;
        e.FlexibleHeight = flexible;
        return e;
    }

    // Left edge x of a child within the group's rect (group pivot at centre).
    private static float Left(RectTransform group, LayoutElement e)
    {
        var rt = (RectTransform)e.Transform;
        // LocalPosition is the child's pivot seen from the group's pivot. Adding the child's XMin
        // gives its left edge, and subtracting the group's XMin moves the origin to the group's
        // left edge.
        return rt.LocalPosition.X + rt.Rect.XMin - group.Rect.XMin;
    }

    /// <summary>
    /// For width 85 the minimums add up to 20 and the preferred sizes to 150, so the fraction is
    /// (85 - 20) / (150 - 20) = 0.5, giving 10 + 0.5 * 40 = 30 and 10 + 0.5 * 90 = 55. For width
    /// 250 the surplus of 150 is split 1 to 3, adding 37.5 and 112.5 to the preferred 50.
    /// </summary>
    public static TheoryData<float, float[], float[]> HorizontalCases => new()
    {
        // Group width, then per child (min, preferred, flexible) flattened => widths
        // Room for preferred, no flexible and no force expand: preferred sizes.
        { 300, [10, 50, 0, 10, 100, 0], [50, 100] },
        // Less room than preferred: between min and preferred by the same fraction.
        { 85, [10, 50, 0, 10, 100, 0], [30, 55] },
        // Below the minimum: minimum sizes (overflowing).
        { 10, [10, 50, 0, 10, 100, 0], [10, 10] },
        // Surplus split by flexible.
        { 250, [0, 50, 1, 0, 50, 3], [87.5f, 162.5f] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void HorizontalGroupSizesChildrenBetweenMinPreferredAndFlexible(float width, float[] items, float[] widths)
    {
        var group = Container(new Vector2(width, 50));
        var g = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With force expand on, children with no flexible size would also share the surplus, and
        // the 300 wide case would not stay at 50 and 100.
        g.ChildForceExpandWidth = false;
        var elems = new List<LayoutElement>();
        for (int i = 0; i < items.Length; i += 3)
            elems.Add(Item(group, items[i], items[i + 1], items[i + 2]));
        // Lays the group out within the call, so no frame has to run. It must come after the
        // children are added.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        for (int i = 0; i < widths.Length; i++)
            Assert.Equal(widths[i], ((RectTransform)elems[i].Transform).Rect.Width, 3);
    }

    [Fact]
    public void PaddingAndSpacingPlaceChildrenAndAlignmentCentresLeftoverRoom()
    {
        var group = Container(new Vector2(200, 100));
        var g = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        // Needed for the height check below: otherwise the child would be stretched over the row
        // instead of keeping its preferred 20.
        g.ChildForceExpandHeight = false;
        g.Padding = new RectOffset(10, 0, 5, 0);
        g.Spacing = 4;
        var a = Item(group, 0, 20, 0);
        var b = Item(group, 0, 30, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(10f, Left(group, a), 3);
        // Left padding 10, the first child's 20 and the spacing of 4 add up to 34.
        Assert.Equal(34f, Left(group, b), 3);
        // Across the row: at the top after the top padding, at the preferred height.
        var ra = (RectTransform)a.Transform;
        Assert.Equal(20f, ra.Rect.Height, 3);
        Assert.Equal(group.Rect.YMax - 5f, ra.LocalPosition.Y + ra.Rect.YMax, 3);

        g.ChildAlignment = Gorsel.Engine.UI.Fonts.TextAnchor.UpperCenter;
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // Content 54 wide in 190 of room: starts at 10 + (190 - 54) / 2.
        Assert.Equal(78f, Left(group, a), 3);
    }

    [Fact]
    public void VerticalGroupStacksDownwardsAndReportsItsPreferredHeight()
    {
        var group = Container(new Vector2(100, 300));
        var g = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        var a = Item(group, 0, 40, 0);
        var b = Item(group, 0, 60, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        var ra = (RectTransform)a.Transform;
        var rb = (RectTransform)b.Transform;
        Assert.Equal(group.Rect.YMax, ra.LocalPosition.Y + ra.Rect.YMax, 3);
        // The second child's top lies below the first child's 40 and the spacing of 10. Y grows
        // upwards, so the distance is subtracted from the top edge.
        Assert.Equal(group.Rect.YMax - 50f, rb.LocalPosition.Y + rb.Rect.YMax, 3);
        // 40 + 10 + 60: the preferred height comes from the content and spacing, not from the
        // group's actual height of 300.
        Assert.Equal(110f, LayoutUtility.GetPreferredHeight(group), 3);
        // Force-expanded width: children fill the column.
        Assert.Equal(100f, ra.Rect.Width, 3);
    }

    [Fact]
    public void IgnoredAndInactiveChildrenAreLeftOut()
    {
        var group = Container(new Vector2(300, 50));
        var g = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = Item(group, 0, 50, 0);
        var ignored = Item(group, 0, 50, 0);
        // The two children left out sit between a and b, so if either took up room, b would start
        // beyond 50 and the preferred width would exceed 100.
        ignored.IgnoreLayout = true;
        var off = Item(group, 0, 50, 0);
        off.SceneObject.SetActive(false);
        var b = Item(group, 0, 50, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        Assert.Equal(50f, Left(group, b), 3);
        Assert.Equal(100f, LayoutUtility.GetPreferredWidth(group), 3);
    }

    /// <summary>
    /// The expected array holds a pair per cell: distance from the left, then distance from the
    /// top. With three cells to a row the fourth starts the second row at (0, 50); with two columns
    /// the third does, and the fifth lands at (0, 100).
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, new float[] { 0, 0, 50, 0, 100, 0, 0, 50, 50, 50 })]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, new float[] { 0, 0, 50, 0, 0, 50, 50, 50, 0, 100 })]
    public void GridFillsRowsFromTheUpperLeft(GridLayoutGroup.Constraint constraint, int count, float[] expected)
    {
        // 160 wide: three 50-wide cells fit per row without a constraint.
        var group = Container(new Vector2(160, 200));
        var g = group.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.ConstraintKind = constraint;
        // A count of 0 marks the case without a constraint, where the group's own default is left
        // alone.
        if (count > 0)
            g.ConstraintCount = count;
        var items = new List<RectTransform>();
        for (int i = 0; i < 5; i++)
        {
            var rt = new SceneObject("Cell" + i).AddComponent<RectTransform>();
            rt.SetParent(group, false);
            items.Add(rt);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        for (int i = 0; i < 5; i++)
        {
            float x = items[i].LocalPosition.X + items[i].Rect.XMin - group.Rect.XMin;
            // Turns the upward Y axis into a distance down from the group's top edge, to match the
            // expected pairs.
            float fromTop = group.Rect.YMax - (items[i].LocalPosition.Y + items[i].Rect.YMax);
            Assert.Equal(expected[i * 2], x, 3);
            Assert.Equal(expected[i * 2 + 1], fromTop, 3);
        }
    }

    [Fact]
    public void ContentSizeFitterTakesThePreferredSizeAndMarkedLayoutsRebuildOnTheNextFrame()
    {
        var group = Container(new Vector2(10, 10));
        group.SceneObject.AddComponent<VerticalLayoutGroup>();
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Item(group, 0, 40, 0);
        // No rebuild is forced in this test: the frame itself has to pick up the new components
        // and shrink or grow the group from its starting height of 10.
        Host.RunFrame();
        Assert.Equal(40f, group.Rect.Height, 3);

        a.PreferredHeight = 70;
        // Changing the element only marks the layout, so the group keeps its old height until the
        // next frame.
        Assert.Equal(40f, group.Rect.Height, 3);
        Host.RunFrame();
        Assert.Equal(70f, group.Rect.Height, 3);
    }
}
