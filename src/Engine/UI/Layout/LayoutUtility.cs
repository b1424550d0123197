/*
 * Answers size queries by rereading the object's components on each call, with no caching, so a
 * result is only as fresh as the elements' last calculate pass. The public getters choose an axis
 * and a size kind, and Get settles which element's value counts. Layout groups use IsIgnored to
 * collect their children and the size getters to measure them.
 */
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Layout;

/// <summary>Reads the layout sizes of an object: of all its enabled layout elements, the highest priority with an opinion (a value of 0 or more) wins.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// One scratch list shared by all queries and emptied after each, so it does not hold on to
    /// components. A layout element's getter must not call back into this class, since that would
    /// clear the list in mid-loop.
    /// </summary>
    private static readonly List<Component> s_components = new();

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 2, 0f));

    /// <summary>
    /// Floored like the width: a minimum of 40 and a preferred height of 30 give 40, so
    /// interpolating from minimum to preferred never shrinks a child.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 1, 0f), Get(rect, 3, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 4, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>True when an enabled layout ignorer on the object says to ignore it.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        s_components.Clear();
        rect.SceneObject.GetComponents(s_components);
        bool ignored = false;
        for (int i = 0; i < s_components.Count; i++)
        {
            if (s_components[i] is ILayoutIgnorer ig && s_components[i].IsActiveAndEnabled && ig.IgnoreLayout)
                ignored = true;
        }
        s_components.Clear();
        return ignored;
    }

    private static float Get(RectTransform rect, int which, float fallback)
    {
        s_components.Clear();
        rect.SceneObject.GetComponents(s_components);
        float value = fallback;
        // Starts at the lowest value so that the first opinion with an ordinary priority replaces
        // the fallback, even when it is 0.
        int priority = int.MinValue;
        for (int i = 0; i < s_components.Count; i++)
        {
            if (s_components[i] is not ILayoutElement e || !s_components[i].IsActiveAndEnabled)
                continue;
            float v = which switch
            {
                0 => e.MinWidth,
                1 => e.MinHeight,
                2 => e.PreferredWidth,
                3 => e.PreferredHeight,
                4 => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so an element without an opinion does not
            // block a lower one: -1 at priority 5 and 30 at priority 0 give 30.
            if (v < 0)
                continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                // On equal priority the larger value wins, whatever the component order: 20 and 50
                // give 50.
                value = v;
            }
        }
        s_components.Clear();
        return value;
    }
}
