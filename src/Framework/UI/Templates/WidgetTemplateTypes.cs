/*
 * Maps the field names used in UI templates to the members of the widget components. `Register`
 * makes one `Add` call per component type, passing the type's name and, where the type has fields
 * to fill, a callback that chains one entry per field. Each entry pairs a template name with a
 * setter that receives the component `c` and the value `v` already read as the stated kind. The
 * two recycling lists share the entries in `List`; the other types spell out their own. The quoted
 * names are the contract with the content, so a member can be renamed freely but its string
 * cannot.
 */
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>The template types of the list, paging, pass-through, book and small widgets, with the field names the content's templates use.</summary>
internal static class WidgetTemplateTypes
{
    /// <summary>Registers the widgets' component types; part of <see cref="UITemplateTypes.Register"/>.</summary>
    public static void Register()
    {
        // `nameof` ties the registered name to the class name, so renaming the class also changes
        // the name templates are matched by.
        TemplateTypeRegistration.Add<RecyclingVerticalScrollRect>(nameof(RecyclingVerticalScrollRect), t => List(t));
        TemplateTypeRegistration.Add<RecyclingHorizontalScrollRect>(nameof(RecyclingHorizontalScrollRect), t => List(t));
        // The string "scrollRect" and the member `scorllRect` differ in spelling; only the string
        // has to match the templates. Here "content" is read as a `SceneObject`, while `List`
        // reads its field of the same name as a `RectTransform`.
        TemplateTypeRegistration.Add<ScrollRectCorrector>(nameof(ScrollRectCorrector), t => t
            .Field("content", (c, v) => c.content = v.GetObject<SceneObject>())
            .Reference<ScrollRect>("scrollRect", (c, v) => c.scorllRect = v)
            .Float("correctJudgeRate", (c, v) => c.correctJudgeRate = v)
            .Bool("isOpenDeviateChange", (c, v) => c.isOpenDeviateChange = v)
            .Float("maxDeviateScale", (c, v) => c.maxDeviateScale = v)
            .Float("maxDeviateAlpha", (c, v) => c.maxDeviateAlpha = v)
            .Float("maxDeviateDistance", (c, v) => c.maxDeviateDistance = v));
        // The clip animation of list cells, whose "ListUp" and "ListDown" clips are their load animations.
        TemplateTypeRegistration.Add<ClipAnimation>(nameof(ClipAnimation), t => t
            .Field("clips", (c, v) =>
            {
                for (int i = 0; i < v.Count; i++)
                {
                    // Null entries and entries that yield no clip are skipped, so the clips [A,
                    // null, B] add just A and B, and positions in the template are not kept.
                    if (!v[i].IsNull && v[i].GetObject<AnimationClip>() is { } clip)
                        c.AddClip(clip);
                }
            })
            .Bool("playAutomatically", (c, v) => c.PlayAutomatically = v));
        TemplateTypeRegistration.Add<UIEmptyRaycast>(nameof(UIEmptyRaycast), t => t
            .Bool("raycastTarget", (c, v) => c.RaycastTarget = v)
            .Bool("maskable", (c, v) => c.Maskable = v));
        // The strings repeat the members' spelling, "throuth" included, so correcting one in code
        // alone would stop it matching templates that use it.
        TemplateTypeRegistration.Add<UIEmptyMultiRaycast>(nameof(UIEmptyMultiRaycast), t => t
            .Bool("raycastTarget", (c, v) => c.RaycastTarget = v)
            .Bool("maskable", (c, v) => c.Maskable = v)
            .Bool("throughToDragPage", (c, v) => c.throughToDragPage = v)
            .Bool("throughToScrollLoop", (c, v) => c.throughToScrollLoop = v)
            .Bool("throuthToScrollRect", (c, v) => c.throuthToScrollRect = v)
            .Bool("throuthToScrollCorrector", (c, v) => c.throuthToScrollCorrector = v)
            .Bool("singleDirection", (c, v) => c.singleDirection = v));
        TemplateTypeRegistration.Add<UIClickThrough>(nameof(UIClickThrough), t => t
            .Bool("onlyFirstClick", (c, v) => c.OnlyFirstClick = v));
        TemplateTypeRegistration.Add<UITrapezoid>(nameof(UITrapezoid));
        TemplateTypeRegistration.Add<UITrapezoidGroup>(nameof(UITrapezoidGroup), t => t
            .Bool("leftFlip", (c, v) => c.LeftFlip = v)
            .Float("flipPercent", (c, v) => c.FlipPercent = v)
            .Float("maxTopScale", (c, v) => c.MaxTopScale = v));
        TemplateTypeRegistration.Add<BookUI>(nameof(BookUI), t => t
            .Float("maxTopScale", (c, v) => c.MaxTopScale = v));
        TemplateTypeRegistration.Add<UIDrawCardShow>(nameof(UIDrawCardShow), t => t
            .Field("qualityLogos", (c, v) =>
            {
                // Sized from the template so that each logo keeps its index: [A, null, B] gives
                // three slots with null in the middle, unlike the clips above. An empty list gives
                // an empty array, not null.
                var logos = new SceneObject?[v.Count];
                for (int i = 0; i < logos.Length; i++)
                    logos[i] = v[i].IsNull ? null : v[i].GetObject<SceneObject>();
                c.QualityLogos = logos;
            }));
        TemplateTypeRegistration.Add<VRQUIHide>(nameof(VRQUIHide));
        // `DynamicFontCache.OnStart` reads these three values once and then drops `BaseFont`, so
        // they must be set before it runs. With empty text or no font it requests no characters.
        TemplateTypeRegistration.Add<DynamicFontCache>(nameof(DynamicFontCache), t => t
            .String("textsForCache", (c, v) => c.TextsForCache = v)
            .Asset<Font>("baseFont", (c, v) => c.BaseFont = v)
            .Int("fontSize", (c, v) => c.FontSize = v));
    }

    /// <summary>
    /// The constraint to `RecyclingScrollRect` lets one set of setters serve both list types, so an
    /// entry added or changed here affects both. `horizontal` and `vertical` come from the template
    /// for either type; neither is implied by the class.
    /// </summary>
    private static void List<T>(TemplateComponentType<T> t) where T : RecyclingScrollRect, new() => t
        .Reference<RectTransform>("content", (c, v) => c.content = v)
        .Reference<RectTransform>("viewport", (c, v) => c.viewport = v)
        .Bool("horizontal", (c, v) => c.horizontal = v)
        .Bool("vertical", (c, v) => c.vertical = v)
        .Enum<MovementType>("movementType", (c, v) => c.movementType = v)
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
