/*
 * Sets the size of its own rectangle from the minimum or preferred size that LayoutUtility
 * reports, one axis per SetLayout call. Changing a mode, being enabled or a change of the
 * rectangle's size only marks the rectangle for a layout rebuild.
 */
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Layout;

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size on each axis it fits.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectSizeChangedHandler
{
    /// <summary>What an axis is fitted to.</summary>
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    public void OnRectTransformDimensionsChange() => SetDirty();

    /// <inheritdoc/>
    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// Axis 0 is horizontal and 1 vertical. An unconstrained axis returns before any write, so its
    /// size stays under other control.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt)
            return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// Does nothing while inactive; OnEnable marks the rectangle later, so modes set in the
    /// meantime still take effect.
    /// </summary>
    private void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
