using Framework.Localization;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

/// <summary>The UI framework's components that templates may name, with their template fields.</summary>
public static class UITemplateTypes
{
    private static bool s_registered;

    /// <summary>Registers the components once (called by the UI factory before it loads a template).</summary>
    public static void Register()
    {
        if (s_registered)
            return;
        s_registered = true;
        TemplateComponents.Register<UIController>(nameof(UIController));
        TemplateComponents.Register<UIAni>(nameof(UIAni));
        TemplateComponents.Register<UIAudio>(nameof(UIAudio))
            .Int("priority", (c, v) => c.Priority = v)
            .String("click", (c, v) => c.AudioNameClick = v ?? "")
            .String("open", (c, v) => c.AudioNameOpen = v ?? "")
            .String("close", (c, v) => c.AudioNameClose = v ?? "");
        TemplateComponents.Register<UIAdaptScreen>(nameof(UIAdaptScreen))
            .Bool("ignoreAdaptation", (c, v) => c.IgnoreAdaptation = v)
            .Bool("adaptNeedHide", (c, v) => c.AdaptNeedHide = v);
        TemplateComponents.Register<UIIndentAdjuster>(nameof(UIIndentAdjuster));
        TemplateComponents.Register<UIBrowser>(nameof(UIBrowser));
        TemplateComponents.Register<UICustomColor>(nameof(UICustomColor))
            .Int("colorId", (c, v) => c.CustomColorID = v);
        TemplateComponents.Register<UIComponentOrder>(nameof(UIComponentOrder))
            .Int("order", (c, v) => c.Order = v);
        TemplateComponents.Register<UIButtonMate>(nameof(UIButtonMate))
            .Bool("holdClick", (c, v) => c.HoldClick = v)
            .Float("holdDelay", (c, v) => c.HoldDelay = v)
            .Bool("holdMultiClick", (c, v) => c.HoldMultiClick = v)
            .Float("interval", (c, v) => c.Interval = v)
            .Bool("holdMultiQuickClick", (c, v) => c.HoldMultiQuickClick = v)
            .Float("intervalMax", (c, v) => c.IntervalMax = v)
            .Float("intervalMin", (c, v) => c.IntervalMin = v);
        TemplateComponents.Register<UIFrameAni>(nameof(UIFrameAni))
            .Field("frames", (c, v) =>
            {
                c.SpriteFrames.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.SpriteFrames.Add(v[i].IsNull ? null : v[i].GetObject<Sprite>());
            })
            .Float("fps", (c, v) => c.FPS = v)
            .Bool("forward", (c, v) => c.Foward = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Bool("loop", (c, v) => c.Loop = v);
        TemplateComponents.Register<TextNumberJumper>(nameof(TextNumberJumper))
            .Float("jumpDuration", (c, v) => c.JumpDuration = v)
            .Int("targetValue", (c, v) => c.targetValue = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Int("autoStartValue", (c, v) => c.AutoStartValue = v)
            .Int("displayMode", (c, v) => c.SetDisplayMode(v));
        TemplateComponents.Register<LocalText>(nameof(LocalText))
            .Int("textId", (c, v) => c.textId = v);
        TemplateComponents.Register<LocalizationText>(nameof(LocalizationText))
            .Int("textId", (c, v) => c.textId = v)
            .Bool("close", (c, v) => c.close = v);
    }
}
