using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;

namespace Gorsel.Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: padding, child alignment, the list of laid-out children (active rect children not
/// ignoring layout) and the group's own min, preferred and flexible sizes. Children are placed from the top-left
/// corner of the group's rectangle.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectSizeChangedHandler
{
    private readonly Vector2[] _total = new Vector2[3];
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>The children laid out, in sibling order (filled by the horizontal input pass).</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment == value)
                return;
            _childAlignment = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[1].X;
    public float FlexibleWidth => _total[2].X;
    public float MinHeight => _total[0].Y;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _total[2].Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform child && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(child))
                RectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Sets the group's own layout sizes on an axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _total[0].X = min;
            _total[1].X = preferred;
            _total[2].X = flexible;
        }
        else
        {
            _total[0].Y = min;
            _total[1].Y = preferred;
            _total[2].Y = flexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _total[0].X : _total[0].Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _total[1].X : _total[1].Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _total[2].X : _total[2].Y;

    /// <summary>Where content of a size starts on an axis, after padding and by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        float alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * alignment;
    }

    /// <summary>0 (left or top), 0.5 or 1 (right or bottom) for the child alignment on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child at a distance from the group's left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        if (axis == 0)
        {
            min.X = 0f;
            max.X = 0f;
            sd.X = size;
            ap.X = position + size * child.Pivot.X;
        }
        else
        {
            min.Y = 1f;
            max.Y = 1f;
            sd.Y = size;
            ap.Y = -position - size * (1f - child.Pivot.Y);
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, axis == 0 ? child.Rect.Width : child.Rect.Height);

    protected void SetDirty()
    {
        if (IsActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => SetDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <inheritdoc/>
    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }
}
