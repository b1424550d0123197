using Framework.Localization;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

/// <summary>The UI framework's components that templates may name, with their template fields.</summary>
public static class UITemplateTypes
{
    /// <summary>Registers the components (called by the UI factory before it loads a template; repeating it changes nothing).</summary>
    public static void Register()
    {
        UIToolkitTemplateTypes.Register();
        Types.Add<UIController>(nameof(UIController));
        Types.Add<UIAni>(nameof(UIAni));
        Types.Add<UIAudio>(nameof(UIAudio), t => t
            .Int("priority", (c, v) => c.Priority = v)
            .String("click", (c, v) => c.AudioNameClick = v ?? "")
            .String("open", (c, v) => c.AudioNameOpen = v ?? "")
            .String("close", (c, v) => c.AudioNameClose = v ?? ""));
        Types.Add<UIAdaptScreen>(nameof(UIAdaptScreen), t => t
            .Bool("ignoreAdaptation", (c, v) => c.IgnoreAdaptation = v)
            .Bool("adaptNeedHide", (c, v) => c.AdaptNeedHide = v));
        Types.Add<UIIndentAdjuster>(nameof(UIIndentAdjuster));
        Types.Add<UIBrowser>(nameof(UIBrowser));
        Types.Add<LogBoard>(nameof(LogBoard));
        Types.Add<UI2DAnimationPlayer>(nameof(UI2DAnimationPlayer));
        Types.Add<UIUpdateClick>(nameof(UIUpdateClick), t => t
            .Field("clickEffect", (c, v) => c.ClickEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("clickEffectDuration", (c, v) => c.ClickEffectDuration = v)
            .Int("maxClickEffect", (c, v) => c.MaxClickEffect = v)
            .Field("trailerEffect", (c, v) => c.TrailerEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("trailerEffectDelay", (c, v) => c.TrailerEffectDelay = v));
        Types.Add<UICustomColor>(nameof(UICustomColor), t => t
            .Int("colorId", (c, v) => c.CustomColorID = v));
        Types.Add<UIComponentOrder>(nameof(UIComponentOrder), t => t
            .Int("order", (c, v) => c.Order = v));
        Types.Add<UIButtonMate>(nameof(UIButtonMate), t => t
            .Bool("holdClick", (c, v) => c.HoldClick = v)
            .Float("holdDelay", (c, v) => c.HoldDelay = v)
            .Bool("holdMultiClick", (c, v) => c.HoldMultiClick = v)
            .Float("interval", (c, v) => c.Interval = v)
            .Bool("holdMultiQuickClick", (c, v) => c.HoldMultiQuickClick = v)
            .Float("intervalMax", (c, v) => c.IntervalMax = v)
            .Float("intervalMin", (c, v) => c.IntervalMin = v));
        Types.Add<UIFrameAni>(nameof(UIFrameAni), t => t
            .Field("frames", (c, v) =>
            {
                c.SpriteFrames.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.SpriteFrames.Add(v[i].IsNull ? null : v[i].GetObject<Sprite>());
            })
            .Float("fps", (c, v) => c.FPS = v)
            .Bool("forward", (c, v) => c.Foward = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Bool("loop", (c, v) => c.Loop = v));
        Types.Add<TextNumberJumper>(nameof(TextNumberJumper), t => t
            .Float("jumpDuration", (c, v) => c.JumpDuration = v)
            .Int("targetValue", (c, v) => c.targetValue = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Int("autoStartValue", (c, v) => c.AutoStartValue = v)
            .Int("displayMode", (c, v) => c.SetDisplayMode(v)));
        Types.Add<LocalText>(nameof(LocalText), t => t
            .Int("textId", (c, v) => c.textId = v));
        Types.Add<LocalizationText>(nameof(LocalizationText), t => t
            .Int("textId", (c, v) => c.textId = v)
            .Bool("close", (c, v) => c.close = v));
    }
}
