/*
 * Measures and places a group's children one axis at a time, for rows and columns alike:
 * isVertical gives the stacking direction, and axis is 0 for horizontal and 1 for vertical.
 * CalcAlongAxis has to run for an axis before SetChildrenAlongAxis, which reads back the totals
 * stored through SetLayoutInputForAxis. Both walk RectChildren, filled by the base class in its
 * horizontal input pass, and both take child sizes from GetChildSizes, so that measuring and
 * placing agree.
 */
namespace Gorsel.Engine.UI.Layout;

/// <summary>
/// Lays children out in a row or a column with spacing. With child control a child gets a size between its minimum
/// and preferred (by how much room there is) plus its share of the surplus by flexible size; force-expand counts
/// every child as at least 1 flexible. Without child control children keep their size and are only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;

    /// <summary>
    /// Set ignores an equal value; otherwise it stores the new one and queues a rebuild while the
    /// group is enabled. Writing the backing field directly would skip that rebuild.
    /// </summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    /// <summary>Sums (along the main axis) or maximises (across it) the children's sizes into the group's own.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis crosses the stacking direction: a column (isVertical) on axis 0, or a
        // row on axis 1.
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                // Padding is added inside the maximum because the total already starts at the
                // padding: children of 50 and 80 with padding 10 give 90.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && RectChildren.Count > 0)
        {
            // The loop adds spacing after every child, one gap too many: three children of 50 with
            // spacing 10 reach 180 and end at 170. An empty group skips this and keeps its bare
            // padding.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sets the children's positions and, with child control, sizes on an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                    // An uncontrolled child keeps its size and is aligned inside its slot: a slot
                    // of 100, a child of 40 and alignment 0.5 move it 30 past start.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        // The preferred total already contains padding and spacing, so this is the room left for
        // flexible children.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible, the whole block shifts by the alignment; padding is taken off
            // first because GetStartOffset adds it again. Otherwise the surplus is split per
            // flexible unit: 60 over a total of 3 gives 20 each.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Stays 0 when the minimum and preferred totals are equal, which avoids dividing by zero.
        // Totals of 100 and 200 in a size of 150 give 0.5; below 100 the clamp holds children at
        // their minimum and they overflow.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // The flexible share only applies when size exceeds the preferred total, so it always
            // adds to full preferred sizes.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not the child's own size, so uncontrolled children keep the
            // spread that force-expand gave them.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so it is
        // not squeezed. Its flexible size can still become 1 through expand, which widens its slot
        // only.
        if (!control)
        {
            min = axis == 0 ? child.Rect.Width : child.Rect.Height;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}
