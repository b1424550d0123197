/*
 * Maps the keys of UI templates to writes on live components. Register creates one registration
 * per component type and chains onto it a key, the kind of value expected and a small setter that
 * receives the component and the read value. Keys shared by a base type are added by generic
 * helpers, which mostly hand back the same typed registration so the chain can go on with the
 * concrete widget's own keys. Event keys end in AddCalls, which has Call turn each list entry into
 * a target and a method name and then stores the pair on the widget. Malformed padding or event
 * entries raise TemplateFormatException.
 */
using System.Text.Json;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.UI;

/// <summary>
/// Registers the UI toolkit's components with the template registry under their type names, with their fields in
/// camel case ("sprite", "color", "anchorMin", ...), the names the content's templates use. Event fields of selectables ("onClick", "onValueChanged") take a
/// list of calls, each a reference to an object of the tree with the method to send it: <c>[{"$ref": "Panel",
/// "method": "OnOk"}]</c>; they become the template's listeners, which clearing run-time listeners keeps.
/// Call once at start-up, on the main thread, before templates load; calling again changes nothing.
/// </summary>
public static class UITemplateComponents
{
    /// <summary>
    /// The string in each entry is the key that templates are written with, so renaming one breaks
    /// the content using it, while the property behind it can be renamed freely. The setters
    /// capture nothing and work only on the component and value passed to them.
    /// </summary>
    public static void Register()
    {
        TemplateComponents.Register<RectTransform>("RectTransform")
            .Vector2("anchorMin", (c, v) => c.AnchorMin = v)
            .Vector2("anchorMax", (c, v) => c.AnchorMax = v)
            .Vector2("anchoredPosition", (c, v) => c.AnchoredPosition = v)
            .Vector2("sizeDelta", (c, v) => c.SizeDelta = v)
            .Vector2("pivot", (c, v) => c.Pivot = v);
        // The camera is a Reference, an object found by the template, whereas the other canvas
        // keys are plain values written in place.
        TemplateComponents.Register<Canvas>("Canvas")
            .Enum<RenderMode>("renderMode", (c, v) => c.RenderMode = v)
            .Reference<Rendering.Camera>("worldCamera", (c, v) => c.WorldCamera = v)
            .Float("planeDistance", (c, v) => c.PlaneDistance = v)
            .Int("sortingOrder", (c, v) => c.SortingOrder = v)
            .Bool("overrideSorting", (c, v) => c.OverrideSorting = v)
            .Float("referencePixelsPerUnit", (c, v) => c.ReferencePixelsPerUnit = v)
            .Enum<AdditionalCanvasShaderChannels>("additionalShaderChannels", (c, v) => c.AdditionalShaderChannels = v);
        // Two keys differ from the properties they set: "scaleMode" writes UiScaleMode and
        // "screenMatchMode" writes MatchMode. The "referencePixelsPerUnit" here belongs to the
        // scaler and is separate from the canvas key of the same name.
        TemplateComponents.Register<CanvasScaler>("CanvasScaler")
            .Enum<CanvasScaler.ScaleMode>("scaleMode", (c, v) => c.UiScaleMode = v)
            .Float("scaleFactor", (c, v) => c.ScaleFactor = v)
            .Vector2("referenceResolution", (c, v) => c.ReferenceResolution = v)
            .Enum<CanvasScaler.ScreenMatchMode>("screenMatchMode", (c, v) => c.MatchMode = v)
            .Float("matchWidthOrHeight", (c, v) => c.MatchWidthOrHeight = v)
            .Float("referencePixelsPerUnit", (c, v) => c.ReferencePixelsPerUnit = v);
        TemplateComponents.Register<CanvasGroup>("CanvasGroup")
            .Float("alpha", (c, v) => c.Alpha = v)
            .Bool("interactable", (c, v) => c.Interactable = v)
            .Bool("blocksRaycasts", (c, v) => c.BlocksRaycasts = v)
            .Bool("ignoreParentGroups", (c, v) => c.IgnoreParentGroups = v);
        TemplateComponents.Register<GraphicRaycaster>("GraphicRaycaster")
            .Bool("ignoreReversedGraphics", (c, v) => c.IgnoreReversedGraphics = v);
        TemplateComponents.Register<EventSystem>("EventSystem")
            .Int("pixelDragThreshold", (c, v) => c.PixelDragThreshold = v);
        // Registered with no keys: a template can name this component but has nothing of its own
        // to set on it.
        TemplateComponents.Register<PointerInputModule>("PointerInputModule");

        // The returned registration is dropped here and on the next two lines, which works because
        // the helpers add their keys to the object passed in.
        ImageFields(TemplateComponents.Register<Image>("Image"));
        RawImageFields(TemplateComponents.Register<RawImage>("RawImage"));
        TextFields(TemplateComponents.Register<Text>("Text"));
        TemplateComponents.Register<Mask>("Mask")
            .Bool("showMaskGraphic", (c, v) => c.ShowMaskGraphic = v);
        TemplateComponents.Register<RectMask2D>("RectMask2D");

        // The last argument of AddCalls is the index of the widget's event. A button has one event
        // key, at index 0.
        Selectable(TemplateComponents.Register<Button>("Button"))
            .Field("onClick", (c, v) => AddCalls(v, c, 0));
        // "isOn" goes through SetIsOnWithoutNotify instead of a property, so that setting up the
        // initial state is not reported as a change to the listeners that "onValueChanged" adds.
        Selectable(TemplateComponents.Register<Toggle>("Toggle"))
            .Bool("isOn", (c, v) => c.SetIsOnWithoutNotify(v))
            .Reference<Graphic>("graphic", (c, v) => c.Graphic = v)
            .Reference<ToggleGroup>("group", (c, v) => c.Group = v)
            .Field("onValueChanged", (c, v) => AddCalls(v, c, 0));
        TemplateComponents.Register<ToggleGroup>("ToggleGroup")
            .Bool("allowSwitchOff", (c, v) => c.AllowSwitchOff = v);
        // Like the toggle, the slider takes its initial value through the setter that does not
        // notify. The range keys and "wholeNumbers" are ordinary property writes.
        Selectable(TemplateComponents.Register<Slider>("Slider"))
            .Reference<RectTransform>("fillRect", (c, v) => c.FillRect = v)
            .Reference<RectTransform>("handleRect", (c, v) => c.HandleRect = v)
            .Enum<SliderDirection>("direction", (c, v) => c.Direction = v)
            .Float("minValue", (c, v) => c.MinValue = v)
            .Float("maxValue", (c, v) => c.MaxValue = v)
            .Bool("wholeNumbers", (c, v) => c.WholeNumbers = v)
            .Float("value", (c, v) => c.SetValueWithoutNotify(v))
            .Field("onValueChanged", (c, v) => AddCalls(v, c, 0));
        // Shares the SliderDirection names with the slider, but has no range keys; "size" and
        // "numberOfSteps" take their place.
        Selectable(TemplateComponents.Register<Scrollbar>("Scrollbar"))
            .Reference<RectTransform>("handleRect", (c, v) => c.HandleRect = v)
            .Enum<SliderDirection>("direction", (c, v) => c.Direction = v)
            .Float("value", (c, v) => c.SetValueWithoutNotify(v))
            .Float("size", (c, v) => c.Size = v)
            .Int("numberOfSteps", (c, v) => c.NumberOfSteps = v)
            .Field("onValueChanged", (c, v) => AddCalls(v, c, 0));
        // The one widget here with two event keys: index 0 is "onValueChanged" and index 1 is
        // "onEndEdit". These numbers must agree with what the widget's AddPersistentCall expects,
        // or calls end up on the other event. A null "text" is stored as an empty string.
        Selectable(TemplateComponents.Register<InputField>("InputField"))
            .Reference<Text>("textComponent", (c, v) => c.TextComponent = v)
            .Reference<Graphic>("placeholder", (c, v) => c.Placeholder = v)
            .Int("characterLimit", (c, v) => c.CharacterLimit = v)
            .String("text", (c, v) => c.SetTextWithoutNotify(v ?? string.Empty))
            .Field("onValueChanged", (c, v) => AddCalls(v, c, 0))
            .Field("onEndEdit", (c, v) => AddCalls(v, c, 1));
        Selectable(TemplateComponents.Register<Dropdown>("Dropdown"))
            .Reference<Text>("captionText", (c, v) => c.CaptionText = v)
            .Reference<Image>("captionImage", (c, v) => c.CaptionImage = v)
            .Reference<RectTransform>("template", (c, v) => c.Template = v)
            .Reference<Text>("itemText", (c, v) => c.ItemText = v)
            .Reference<Image>("itemImage", (c, v) => c.ItemImage = v)
            .Field("options", (c, v) =>
            {
                // The template's list replaces whatever options the component already holds;
                // without this they would be appended to it.
                c.Options.Clear();
                // A null entry becomes an option with empty text instead of being skipped, so
                // positions stay as written: in ["A", null, "C"], "C" is still at index 2 for the
                // "value" key.
                foreach (var s in v.GetStrings())
                    c.Options.Add(new DropdownOption(s ?? string.Empty));
                // The options were changed directly in the list, so the displayed choice has to be
                // refreshed explicitly afterwards.
                c.RefreshShownValue();
            })
            .Int("value", (c, v) => c.SetValueWithoutNotify(v))
            .Field("onValueChanged", (c, v) => AddCalls(v, c, 0));
        TemplateComponents.Register<ScrollRect>("ScrollRect")
            .Reference<RectTransform>("content", (c, v) => c.Content = v)
            .Reference<RectTransform>("viewport", (c, v) => c.Viewport = v)
            .Bool("horizontal", (c, v) => c.Horizontal = v)
            .Bool("vertical", (c, v) => c.Vertical = v)
            .Enum<MovementType>("movementType", (c, v) => c.MovementType = v)
            .Float("elasticity", (c, v) => c.Elasticity = v)
            .Bool("inertia", (c, v) => c.Inertia = v)
            .Float("decelerationRate", (c, v) => c.DecelerationRate = v)
            .Float("scrollSensitivity", (c, v) => c.ScrollSensitivity = v)
            .Reference<Scrollbar>("horizontalScrollbar", (c, v) => c.HorizontalScrollbar = v)
            .Reference<Scrollbar>("verticalScrollbar", (c, v) => c.VerticalScrollbar = v);

        TemplateComponents.Register<LayoutElement>("LayoutElement")
            .Bool("ignoreLayout", (c, v) => c.IgnoreLayout = v)
            .Float("minWidth", (c, v) => c.MinWidth = v)
            .Float("minHeight", (c, v) => c.MinHeight = v)
            .Float("preferredWidth", (c, v) => c.PreferredWidth = v)
            .Float("preferredHeight", (c, v) => c.PreferredHeight = v)
            .Float("flexibleWidth", (c, v) => c.FlexibleWidth = v)
            .Float("flexibleHeight", (c, v) => c.FlexibleHeight = v)
            .Int("layoutPriority", (c, v) => c.LayoutPriority = v);
        // Row returns nothing because neither of these two groups has keys beyond the shared ones.
        Row(TemplateComponents.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup"));
        Row(TemplateComponents.Register<VerticalLayoutGroup>("VerticalLayoutGroup"));
        // Built on Group and not on Row, because "spacing" is a pair of numbers for a grid and a
        // single number for a row or column. "constraint" writes ConstraintKind.
        Group(TemplateComponents.Register<GridLayoutGroup>("GridLayoutGroup"))
            .Vector2("cellSize", (c, v) => c.CellSize = v)
            .Vector2("spacing", (c, v) => c.Spacing = v)
            .Enum<GridLayoutGroup.Corner>("startCorner", (c, v) => c.StartCorner = v)
            .Enum<GridLayoutGroup.Axis>("startAxis", (c, v) => c.StartAxis = v)
            .Enum<GridLayoutGroup.Constraint>("constraint", (c, v) => c.ConstraintKind = v)
            .Int("constraintCount", (c, v) => c.ConstraintCount = v);
        TemplateComponents.Register<ContentSizeFitter>("ContentSizeFitter")
            .Enum<ContentSizeFitter.FitMode>("horizontalFit", (c, v) => c.HorizontalFit = v)
            .Enum<ContentSizeFitter.FitMode>("verticalFit", (c, v) => c.VerticalFit = v);
    }

    /// <summary>The template fields of a text widget, for <see cref="Text"/> and the widgets derived from it.</summary>
    /// <summary>The image widget's fields, for types derived from it.</summary>
    public static TemplateComponentType<T> ImageFields<T>(TemplateComponentType<T> t) where T : Image, new() => Graphic(t)
        .Asset<Sprite>("sprite", (c, v) => c.Sprite = v)
        .Asset<Sprite>("overrideSprite", (c, v) => c.OverrideSprite = v)
        .Enum<ImageType>("type", (c, v) => c.Type = v)
        .Bool("preserveAspect", (c, v) => c.PreserveAspect = v)
        .Bool("fillCenter", (c, v) => c.FillCenter = v)
        .Enum<FillMethod>("fillMethod", (c, v) => c.FillMethod = v)
        .Float("fillAmount", (c, v) => c.FillAmount = v)
        .Bool("fillClockwise", (c, v) => c.FillClockwise = v)
        .Int("fillOrigin", (c, v) => c.FillOrigin = v)
        .Float("pixelsPerUnitMultiplier", (c, v) => c.PixelsPerUnitMultiplier = v)
        .Bool("maskable", (c, v) => c.Maskable = v);

    /// <summary>The raw image widget's fields, for types derived from it.</summary>
    public static TemplateComponentType<T> RawImageFields<T>(TemplateComponentType<T> t) where T : RawImage, new() => Graphic(t)
        .Asset<Texture>("texture", (c, v) => c.Texture = v)
        .Rect("uvRect", (c, v) => c.UvRect = v);

    /// <summary>
    /// Public, like the image helpers, so a type derived from Text can be registered with the same
    /// keys and chain its own after them. "text" writes Value, with null turned into an empty
    /// string, and "richText" writes SupportRichText.
    /// </summary>
    public static TemplateComponentType<T> TextFields<T>(TemplateComponentType<T> t) where T : Text, new() => Graphic(t)
        .String("text", (c, v) => c.Value = v ?? string.Empty)
        .Asset<Font>("font", (c, v) => c.Font = v)
        .Int("fontSize", (c, v) => c.FontSize = v)
        .Enum<FontStyle>("fontStyle", (c, v) => c.FontStyle = v)
        .Enum<TextAnchor>("alignment", (c, v) => c.Alignment = v)
        .Enum<HorizontalWrapMode>("horizontalOverflow", (c, v) => c.HorizontalOverflow = v)
        .Enum<VerticalWrapMode>("verticalOverflow", (c, v) => c.VerticalOverflow = v)
        .Bool("resizeTextForBestFit", (c, v) => c.ResizeTextForBestFit = v)
        .Int("resizeTextMinSize", (c, v) => c.ResizeTextMinSize = v)
        .Int("resizeTextMaxSize", (c, v) => c.ResizeTextMaxSize = v)
        .Float("lineSpacing", (c, v) => c.LineSpacing = v)
        .Bool("richText", (c, v) => c.SupportRichText = v)
        .Bool("maskable", (c, v) => c.Maskable = v);

    /// <summary>
    /// Keys common to the image, raw image and text helpers. T stays the concrete widget type,
    /// which lets the callers' later setters reach its own properties. The method shares its name
    /// with the Graphic type: the constraint means the type, a call means this method. "maskable"
    /// is not added here but by ImageFields and TextFields.
    /// </summary>
    private static TemplateComponentType<T> Graphic<T>(TemplateComponentType<T> t) where T : Graphic, new() => t
        .Color("color", (c, v) => c.Color = v)
        .Asset<Material>("material", (c, v) => c.Material = v!)
        .Bool("raycastTarget", (c, v) => c.RaycastTarget = v);

    /// <summary>
    /// Keys common to the interactive widgets. Event keys stay with each widget in Register, since
    /// their names and indexes differ.
    /// </summary>
    private static TemplateComponentType<T> Selectable<T>(TemplateComponentType<T> t) where T : Selectable, new() => t
        .Bool("interactable", (c, v) => c.Interactable = v)
        .Reference<Graphic>("targetGraphic", (c, v) => c.TargetGraphic = v);

    /// <summary>
    /// Keys common to the grid, row and column groups.
    /// </summary>
    private static TemplateComponentType<T> Group<T>(TemplateComponentType<T> t) where T : LayoutGroup, new() => t
        .Field("padding", (c, v) =>
        {
            var p = v.GetInts();
            // Exactly four numbers are accepted, with no shorthand: [8] is refused, not spread
            // over all sides. The check comes before the assignment, so a refused list leaves the
            // padding as it was.
            if (p.Length != 4)
                throw new TemplateFormatException("padding must be [left, right, top, bottom].");
            // Both horizontal sides come first, then both vertical ones: [10, 20, 5, 0] gives left
            // 10, right 20, top 5, bottom 0.
            c.Padding = new RectOffset(p[0], p[1], p[2], p[3]);
        })
        .Enum<TextAnchor>("childAlignment", (c, v) => c.ChildAlignment = v);

    /// <summary>
    /// Adds to Group's keys those shared by horizontal and vertical groups.
    /// </summary>
    private static void Row<T>(TemplateComponentType<T> t) where T : HorizontalOrVerticalLayoutGroup, new() => Group(t)
        .Float("spacing", (c, v) => c.Spacing = v)
        .Bool("childForceExpandWidth", (c, v) => c.ChildForceExpandWidth = v)
        .Bool("childForceExpandHeight", (c, v) => c.ChildForceExpandHeight = v)
        .Bool("childControlWidth", (c, v) => c.ChildControlWidth = v)
        .Bool("childControlHeight", (c, v) => c.ChildControlHeight = v);

    // Each call: {"$ref": "path", "method": "Name"}; the widget's event sends the method to that object.
    private static void AddCalls(TemplateValue v, Selectable widget, int eventIndex)
    {
        // Calls are added in list order, and an empty list adds none. Each entry is checked only
        // when reached, so a bad third entry throws after the first two have been added.
        for (int i = 0; i < v.Count; i++)
        {
            var (target, method) = Call(v[i]);
            widget.AddPersistentCall(eventIndex, target, method);
        }
    }

    /// <summary>
    /// Checks one event entry and returns both halves of the call, or throws; it never returns a
    /// missing target or an empty method name.
    /// </summary>
    private static (SceneObject Target, string Method) Call(TemplateValue item)
    {
        // The kind is tested first because TryGetProperty throws on anything but a JSON object. A
        // bare string such as "OnOk", an object without "method" and a null "method" therefore all
        // yield null and get the same message below.
        string? method = item.Json.ValueKind == JsonValueKind.Object && item.Json.TryGetProperty("method", out var m) ? m.GetString() : null;
        if (string.IsNullOrEmpty(method))
            throw new TemplateFormatException("an event call needs a \"method\" naming what to call on its target.");
        // Looked up after the method name is known to be present, so the error can say which call
        // lacks its target.
        var target = item.GetObject<SceneObject>() ?? throw new TemplateFormatException($"the event call to '{method}' has no target.");
        return (target, method);
    }
}
