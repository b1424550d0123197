/*
 * Maps the serialized templates of two recycling scroll lists and the page-snapping corrector onto
 * their components. Register adds each component type under its class name, with a callback that
 * pairs template field names with setters. The two lists share one set of pairs through the
 * generic List helper, while the corrector has its own. The quoted names must match the content's
 * templates, whatever the C# members are called.
 */
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>The template types of the list and paging widgets, with the field names the content's templates use.</summary>
internal static class WidgetTemplateTypes
{
    /// <summary>Registers the widgets' component types; part of <see cref="UITemplateTypes.Register"/>.</summary>
    public static void Register()
    {
        // The registered name comes from nameof, so renaming the class also changes the name that
        // templates must use. The lambda lets the compiler infer T for List from the component
        // type being added.
        TemplateTypeRegistration.Add<RecyclingVerticalScrollRect>(nameof(RecyclingVerticalScrollRect), t => List(t));
        TemplateTypeRegistration.Add<RecyclingHorizontalScrollRect>(nameof(RecyclingHorizontalScrollRect), t => List(t));
        // The key "scrollRect" fills the member spelled scorllRect, so the two spellings must stay
        // as they are. The corrector reads content once, in OnStart, so a later assignment has no
        // effect on its paging. The two curves have no pair here and keep their linear defaults
        // unless other code sets them.
        TemplateTypeRegistration.Add<ScrollRectCorrector>(nameof(ScrollRectCorrector), t => t
            .Field("content", (c, v) => c.content = v.GetObject<SceneObject>())
            .Reference<ScrollRect>("scrollRect", (c, v) => c.scorllRect = v)
            .Float("correctJudgeRate", (c, v) => c.correctJudgeRate = v)
            .Bool("isOpenDeviateChange", (c, v) => c.isOpenDeviateChange = v)
            .Float("maxDeviateScale", (c, v) => c.maxDeviateScale = v)
            .Float("maxDeviateAlpha", (c, v) => c.maxDeviateAlpha = v)
            .Float("maxDeviateDistance", (c, v) => c.maxDeviateDistance = v));
    }

    /// <summary>
    /// A pair added here reaches both list directions, so its member must exist on
    /// RecyclingScrollRect, the constraint on T.
    /// </summary>
    private static void List<T>(TemplateComponentType<T> t) where T : RecyclingScrollRect, new() => t
        .Reference<RectTransform>("content", (c, v) => c.content = v)
        .Reference<RectTransform>("viewport", (c, v) => c.viewport = v)
        .Bool("horizontal", (c, v) => c.horizontal = v)
        .Bool("vertical", (c, v) => c.vertical = v)
        .Enum<RecyclingScrollRect.MovementType>("movementType", (c, v) => c.movementType = v)
        .Float("elasticity", (c, v) => c.elasticity = v)
        .Bool("inertia", (c, v) => c.inertia = v)
        .Float("decelerationRate", (c, v) => c.decelerationRate = v)
        .Float("scrollSensitivity", (c, v) => c.scrollSensitivity = v)
        .Float("rubberScale", (c, v) => c.rubberScale = v)
        .Bool("reverseDirection", (c, v) => c.reverseDirection = v)
        .Float("cellItemSize", (c, v) => c.cellItemSize = v)
        .Bool("delayLoadCell", (c, v) => c.delayLoadCell = v)
        .Float("delayLoadTime", (c, v) => c.delayLoadTime = v)
        .Float("ignoreContentSize", (c, v) => c.IgnoreContentSize = v)
        .Reference<Scrollbar>("horizontalScrollbar", (c, v) => c.horizontalScrollbar = v)
        .Reference<Scrollbar>("verticalScrollbar", (c, v) => c.verticalScrollbar = v)
        .Enum<RecyclingScrollRect.ScrollbarVisibility>("horizontalScrollbarVisibility", (c, v) => c.horizontalScrollbarVisibility = v)
        .Enum<RecyclingScrollRect.ScrollbarVisibility>("verticalScrollbarVisibility", (c, v) => c.verticalScrollbarVisibility = v)
        .Float("horizontalScrollbarSpacing", (c, v) => c.horizontalScrollbarSpacing = v)
        .Float("verticalScrollbarSpacing", (c, v) => c.verticalScrollbarSpacing = v);
}
