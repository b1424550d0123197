/*
 * Describes the toolkit's layout, canvas, graphic and button components to the template system:
 * for each type name, which keys a template may set and which property each key writes. Register
 * makes one Add call per type and hands it the setters, which receive the component and the
 * decoded value when they run. TextFields stands apart from Register because it is generic over
 * Text: a derived widget can pass its own table, get the same keys, and chain more onto the table
 * returned.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The UI toolkit's components that panel templates name, with the fields panels set. Registering
/// is idempotent: a table the toolkit registered itself under the same name is extended, not replaced.
/// </summary>
public static class UIToolkitTemplateTypes
{
    /// <summary>The template fields of a text widget, for <see cref="Text"/> and the widgets derived from it.</summary>
    public static TemplateComponentType<T> TextFields<T>(TemplateComponentType<T> t) where T : Text, new() => t
        .String("text", (c, v) => c.Value = v ?? "")
        .Int("fontSize", (c, v) => c.FontSize = v)
        .Color("color", (c, v) => c.Color = v)
        .Enum<TextAnchor>("alignment", (c, v) => c.Alignment = v)
        .Bool("raycastTarget", (c, v) => c.RaycastTarget = v);

    /// <summary>Registers the toolkit types panel templates use.</summary>
    public static void Register()
    {
        TemplateTypeRegistration.Add<RectTransform>(nameof(RectTransform), t => t
            .Vector2("anchorMin", (c, v) => c.AnchorMin = v)
            .Vector2("anchorMax", (c, v) => c.AnchorMax = v)
            .Vector2("pivot", (c, v) => c.Pivot = v)
            .Vector2("anchoredPosition", (c, v) => c.AnchoredPosition = v)
            .Vector2("sizeDelta", (c, v) => c.SizeDelta = v));
        TemplateTypeRegistration.Add<Canvas>(nameof(Canvas), t => t
            .Int("sortingOrder", (c, v) => c.SortingOrder = v)
            .Bool("overrideSorting", (c, v) => c.OverrideSorting = v));
        // Keys and property names need not match: "scaleMode" writes UiScaleMode. Templates store
        // the key, so the property can be renamed without touching them, but the key cannot.
        TemplateTypeRegistration.Add<CanvasScaler>(nameof(CanvasScaler), t => t
            .Float("matchWidthOrHeight", (c, v) => c.MatchWidthOrHeight = v)
            .Vector2("referenceResolution", (c, v) => c.ReferenceResolution = v)
            .Enum<CanvasScaler.ScaleMode>("scaleMode", (c, v) => c.UiScaleMode = v));
        TemplateTypeRegistration.Add<CanvasGroup>(nameof(CanvasGroup), t => t
            .Float("alpha", (c, v) => c.Alpha = v)
            .Bool("blocksRaycasts", (c, v) => c.BlocksRaycasts = v)
            .Bool("interactable", (c, v) => c.Interactable = v));
        // No keys are given, so a template can name the raycaster but sets nothing on it through
        // this entry.
        TemplateTypeRegistration.Add<GraphicRaycaster>(nameof(GraphicRaycaster));
        TemplateTypeRegistration.Add<Image>(nameof(Image), t => t
            .Asset<Sprite>("sprite", (c, v) => c.Sprite = v)
            .Color("color", (c, v) => c.Color = v)
            .Bool("raycastTarget", (c, v) => c.RaycastTarget = v)
            .Enum<ImageType>("type", (c, v) => c.Type = v)
            .Float("fillAmount", (c, v) => c.FillAmount = v));
        // Takes a Texture where Image takes a Sprite, under a different key, so a template cannot
        // swap one type name for the other unchanged.
        TemplateTypeRegistration.Add<RawImage>(nameof(RawImage), t => t
            .Asset<Texture>("texture", (c, v) => c.Texture = v)
            .Color("color", (c, v) => c.Color = v));
        // T is inferred as Text here. The shared setter stores a null "text" value as "".
        TemplateTypeRegistration.Add<Text>(nameof(Text), t => TextFields(t));
        TemplateTypeRegistration.Add<Button>(nameof(Button), t => t
            .Bool("interactable", (c, v) => c.Interactable = v));
        TemplateTypeRegistration.Add<LayoutElement>(nameof(LayoutElement), t => t
            .Float("preferredWidth", (c, v) => c.PreferredWidth = v)
            .Float("preferredHeight", (c, v) => c.PreferredHeight = v));
    }
}
