/*
 * Fills the table of names under which templates can ask for components, running the registrations
 * of the colour asset, the toolkit, the scene, the widgets, touch input and patching, and adding
 * the framework's own components in between. Each Add takes the class name through nameof, so
 * renaming a class also changes the name templates must use, while the quoted keys are independent
 * of the members they set. The method keeps no state; the results land in the registries it calls.
 */
using Framework.Localization;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The game's one registration of the component types templates may name: the UI toolkit's (with
/// the field names the content's templates use) and the UI framework's. The bootstrap calls it once
/// at start-up, before any template can load; tests call exactly this. Repeating it changes nothing.
/// </summary>
public static class UITemplateTypes
{
    /// <summary>Registers every component type templates may name, and the UI's serialized asset types (the colour table).</summary>
    public static void Register()
    {
        // An asset type, not a component: this hooks up the builder that turns a colour table's
        // JSON into records and throws InvalidDataException on a missing or repeated ID.
        UIColorDataObject.Register();
        UITemplateComponents.Register();
        Gorsel.Engine.Rendering.SceneTemplateComponents.Register();
        WidgetTemplateTypes.Register();
        TemplateTypeRegistration.Add<UIController>(nameof(UIController));
        TemplateTypeRegistration.Add<UIAni>(nameof(UIAni));
        // A null string is stored as "", so a template does not set the three audio names to null.
        TemplateTypeRegistration.Add<UIAudio>(nameof(UIAudio), t => t
            .Int("priority", (c, v) => c.Priority = v)
            .String("click", (c, v) => c.AudioNameClick = v ?? "")
            .String("open", (c, v) => c.AudioNameOpen = v ?? "")
            .String("close", (c, v) => c.AudioNameClose = v ?? ""));
        TemplateTypeRegistration.Add<UIAdaptScreen>(nameof(UIAdaptScreen), t => t
            .Bool("ignoreAdaptation", (c, v) => c.IgnoreAdaptation = v)
            .Bool("adaptNeedHide", (c, v) => c.AdaptNeedHide = v));
        TemplateTypeRegistration.Add<UIIndentAdjuster>(nameof(UIIndentAdjuster));
        TemplateTypeRegistration.Add<UIBrowser>(nameof(UIBrowser));
        TouchTemplateTypes.Register();
        TemplateTypeRegistration.Add<LogBoard>(nameof(LogBoard));
        TemplateTypeRegistration.Add<UI2DAnimationPlayer>(nameof(UI2DAnimationPlayer));
        TemplateTypeRegistration.Add<UIUpdateClick>(nameof(UIUpdateClick), t => t
            .Field("clickEffect", (c, v) => c.ClickEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("clickEffectDuration", (c, v) => c.ClickEffectDuration = v)
            .Int("maxClickEffect", (c, v) => c.MaxClickEffect = v)
            .Field("trailerEffect", (c, v) => c.TrailerEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("trailerEffectDelay", (c, v) => c.TrailerEffectDelay = v));
        // The component reads the id when it is enabled, so a value set later shows only once
        // UpdateColor runs again.
        TemplateTypeRegistration.Add<UICustomColor>(nameof(UICustomColor), t => t
            .Int("colorId", (c, v) => c.CustomColorID = v));
        TemplateTypeRegistration.Add<UIComponentOrder>(nameof(UIComponentOrder), t => t
            .Int("order", (c, v) => c.Order = v));
        TemplateTypeRegistration.Add<UIButtonMate>(nameof(UIButtonMate), t => t
            .Bool("holdClick", (c, v) => c.HoldClick = v)
            .Float("holdDelay", (c, v) => c.HoldDelay = v)
            .Bool("holdMultiClick", (c, v) => c.HoldMultiClick = v)
            .Float("interval", (c, v) => c.Interval = v)
            .Bool("holdMultiQuickClick", (c, v) => c.HoldMultiQuickClick = v)
            .Float("intervalMax", (c, v) => c.IntervalMax = v)
            .Float("intervalMin", (c, v) => c.IntervalMin = v));
        TemplateTypeRegistration.Add<UIFrameAni>(nameof(UIFrameAni), t => t
            .Field("frames", (c, v) =>
            {
                // Clearing first makes the template's list replace the frames already held instead
                // of adding to them.
                c.SpriteFrames.Clear();
                // A null entry is kept as a null frame so that later sprites keep their positions:
                // sprite, null, sprite gives three frames, the last at index 2.
                for (int i = 0; i < v.Count; i++)
                    c.SpriteFrames.Add(v[i].IsNull ? null : v[i].GetObject<Sprite>());
            })
            .Float("fps", (c, v) => c.FPS = v)
            .Bool("forward", (c, v) => c.Foward = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Bool("loop", (c, v) => c.Loop = v));
        // The display mode arrives as an int and goes through SetDisplayMode, while the other four
        // values are assigned directly.
        TemplateTypeRegistration.Add<TextNumberJumper>(nameof(TextNumberJumper), t => t
            .Float("jumpDuration", (c, v) => c.JumpDuration = v)
            .Int("targetValue", (c, v) => c.targetValue = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Int("autoStartValue", (c, v) => c.AutoStartValue = v)
            .Int("displayMode", (c, v) => c.SetDisplayMode(v)));
        // TextFields adds the text widget's keys to the same table and returns it, so textId is
        // chained after them.
        TemplateTypeRegistration.Add<LocalText>(nameof(LocalText), t => UITemplateComponents.TextFields(t)
            .Int("textId", (c, v) => c.textId = v));
        TemplateTypeRegistration.Add<LocalizationText>(nameof(LocalizationText), t => t
            .Int("textId", (c, v) => c.textId = v)
            .Bool("close", (c, v) => c.close = v));
        Framework.Patch.PatchTemplateTypes.Register();
    }
}
