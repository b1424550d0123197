/*
 * Keeps a vertical list's cells matched to the view. After the base class moves the content, its
 * UpdateBounds hands both boxes, in view space with y upward, to UpdateItems, which adds or
 * removes rows at the bottom, then at the top. A true result makes the base rebuild the canvases
 * and measure the content again.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;

namespace Framework.UI;

/// <summary>
/// A recycling scroll list whose items run top to bottom. Its recycling rule keeps a margin of
/// <see cref="RecyclingScrollRect.IgnoreContentSize"/> and makes no cells while a staggered creation runs.
/// </summary>
[LuaBind]
public sealed class RecyclingVerticalScrollRect : RecyclingScrollRect
{
    /// <inheritdoc/>
    protected override int DirectionSign => -1;

    /// <inheritdoc/>
    protected override float GetSize(RectTransform item)
    {
        // Must be read before GridLayout: this getter finds and stores the grid, so a first call
        // in the other order would see none.
        float spacing = contentSpacing;
        return spacing + (GridLayout is { } grid ? grid.CellSize.Y : LayoutUtility.GetPreferredHeight(item));
    }

    /// <inheritdoc/>
    protected override float GetDimension(Vector2 v) => v.Y;

    /// <inheritdoc/>
    protected override Vector2 GetVector(float s) => new(0f, s);

    /// <inheritdoc/>
    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        bool changed = false;
        float m = IgnoreContentSize;
        float t = Threshold;
        bool gate = delayLoadCell && IsNewInstantiating;
        float total = 0f, size;
        if (viewBounds.YMin < contentBounds.YMin + m && !gate)
        {
            // contentBounds is a snapshot, so total tracks the growth. With view bottom -500,
            // content bottom -480, m 0 and rows of 100, one row makes the test -500 < -580 and the
            // loop ends. A size of 0 means no row could be added.
            do
            {
                size = NewItemAtEnd();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.YMin < contentBounds.YMin + m - total);
        }
        else if (viewBounds.YMin > contentBounds.YMin + t + m)
        {
            do
            {
                size = DeleteItemAtEnd();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.YMin > contentBounds.YMin + m + t + total);
        }
        // The top is measured from its own edge, so the bottom's sum must not carry over.
        total = 0f;
        if (viewBounds.YMax > contentBounds.YMax - m && !gate)
        {
            do
            {
                size = NewItemAtStart();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.YMax > contentBounds.YMax - m + total);
        }
        else if (viewBounds.YMax < contentBounds.YMax - t - m)
        {
            do
            {
                size = DeleteItemAtStart();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.YMax < contentBounds.YMax - t - total - m);
        }
        return changed;
    }
}
