/*
 * Supplies the horizontal axis to the recycling base class: a row's length, the conversion between
 * positions and axis distance, and the test that adds or removes rows. UpdateItems treats the
 * right and left edges separately, calling the base row operations until each edge is covered or
 * trimmed.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;

namespace Framework.UI;

/// <summary>A recycling scroll list whose items run left to right.</summary>
[LuaBind]
public sealed class RecyclingHorizontalScrollRect : RecyclingScrollRect
{
    /// <inheritdoc/>
    protected override int DirectionSign => 1;

    /// <inheritdoc/>
    protected override float GetSize(RectTransform item)
    {
        // Spacing is read first because the grid is looked up along with it; a grid's fixed cell
        // width then replaces the item's preferred width.
        float spacing = contentSpacing;
        return spacing + (GridLayout is { } grid ? grid.CellSize.X : LayoutUtility.GetPreferredWidth(item));
    }

    /// <inheritdoc/>
    protected override float GetDimension(Vector2 v) => -v.X;

    /// <inheritdoc/>
    protected override Vector2 GetVector(float s) => new(-s, 0f);

    /// <inheritdoc/>
    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        bool changed = false;
        float t = Threshold;
        float total = 0f, size;
        if (viewBounds.XMax > contentBounds.XMax)
        {
            // The bounds stay as passed in, so total stands for the growth. With the view's right
            // edge at 500, content's at 380 and rows of 50, three rows are added.
            do
            {
                size = NewItemAtEnd();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.XMax > contentBounds.XMax + total);
        }
        else if (viewBounds.XMax < contentBounds.XMax - t)
        {
            // The margin prevents add-remove flicker: with rows of 50, t is 75, so content ending
            // at 600 against a view at 500 loses one row.
            do
            {
                size = DeleteItemAtEnd();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.XMax < contentBounds.XMax - t - total);
        }
        total = 0f;
        if (viewBounds.XMin < contentBounds.XMin)
        {
            do
            {
                size = NewItemAtStart();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.XMin < contentBounds.XMin - total);
        }
        else if (viewBounds.XMin > contentBounds.XMin + t)
        {
            do
            {
                size = DeleteItemAtStart();
                total += size;
                changed |= size > 0f;
            }
            while (size > 0f && viewBounds.XMin > contentBounds.XMin + t + total);
        }
        return changed;
    }
}
