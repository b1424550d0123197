/*
 * Builds the table that lets templates name components: it calls the Register methods of the
 * engine and of other areas, and adds the UI framework's own types in between. Own entries go
 * through TemplateTypeRegistration.Add, which refuses a name already held by a different type, so
 * the order of calls decides who gets a shared name. Typed calls such as Int hand the setter a
 * converted value, while Field hands it the raw one to convert. The private helpers split up the
 * long list, or add the fields of a shared base class so that derived components can append
 * theirs.
 */
using Framework.Localization;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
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
        UIColorDataObject.Register();
        Framework.PostProcessing.PostProcessingProfileAsset.Register();
        // The toolkit's types go in ahead of the framework's, so an Add further down that reuses
        // one of their names for another type is turned away, along with its fields.
        UITemplateComponents.Register();
        // Materials of templates (particle materials) name the built-in UI shaders: findable before any loads.
        Gorsel.Engine.UI.Shaders.UIShaders.RegisterAll();
        Gorsel.Engine.Rendering.SceneTemplateComponents.Register();
        // These area registrations come before the individual entries below. Moving one can change
        // which type ends up with a name that two areas share, because Add keeps the first.
        Render.RenderTemplateTypes.Register();
        Entity.EntityTemplateTypes.Register();
        PostProcessing.PostProcessingTemplateTypes.Register();
        DynamicScene.DynamicSceneTemplateTypes.Register();
        WidgetTemplateTypes.Register();
        // Without a field callback, Add registers the name and type and attaches no setters of its
        // own.
        TemplateTypeRegistration.Add<UIController>(nameof(UIController));
        TemplateTypeRegistration.Add<UIAni>(nameof(UIAni));
        // UIAudio starts out with the UISoundNames defaults, but a null here is stored as empty
        // text, which means no sound, and not as the default. A template that sets click to null
        // therefore gets a silent button, not ui_work.ogg. The keys are shorter than the members
        // they fill: click sets AudioNameClick.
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
        // Touch and drag types have their own classes but belong to this same pass; nothing else
        // needs to call them at start-up.
        TouchTemplateTypes.Register();
        DragTemplateTypes.Register();
        TemplateTypeRegistration.Add<LogBoard>(nameof(LogBoard));
        TemplateTypeRegistration.Add<UI2DAnimationPlayer>(nameof(UI2DAnimationPlayer));
        // The key is sortingOrder here, SortingOrder on LiveRenderController and SortOrder on
        // LazyLivePlayer. Each has to stay as written for its own component.
        TemplateTypeRegistration.Add<UIPortraitAnimation>(nameof(UIPortraitAnimation), t => t
            .Int("sortingOrder", (c, v) => c.SortingOrder = v));
        // Both effects are read through Field and fetched with GetObject inside the setter, so the
        // lookup happens when the value is applied to a component, not while registering.
        TemplateTypeRegistration.Add<UIUpdateClick>(nameof(UIUpdateClick), t => t
            .Field("clickEffect", (c, v) => c.ClickEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("clickEffectDuration", (c, v) => c.ClickEffectDuration = v)
            .Int("maxClickEffect", (c, v) => c.MaxClickEffect = v)
            .Field("trailerEffect", (c, v) => c.TrailerEffect = v.GetObject<Gorsel.Engine.Scene.SceneObject>())
            .Float("trailerEffectDelay", (c, v) => c.TrailerEffectDelay = v));
        // The key colorId fills CustomColorID, so searching the code for the member name alone
        // will not find the template key.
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
        // The forward key sets a member spelled Foward. Renaming the member is a code change
        // alone, while renaming the key would affect templates.
        TemplateTypeRegistration.Add<UIFrameAni>(nameof(UIFrameAni), t => t
            .Field("frames", (c, v) =>
            {
                // The frame list is cleared first, so applying the field twice does not double the
                // animation. A null frame keeps its place: [A, null, B] gives three entries, and B
                // remains the third.
                c.SpriteFrames.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.SpriteFrames.Add(v[i].IsNull ? null : v[i].GetObject<Sprite>());
            })
            .Float("fps", (c, v) => c.FPS = v)
            .Bool("forward", (c, v) => c.Foward = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Bool("loop", (c, v) => c.Loop = v));
        // displayMode is an integer passed to SetDisplayMode, so the component decides how to take
        // the number; the other fields are plain assignments.
        TemplateTypeRegistration.Add<TextNumberJumper>(nameof(TextNumberJumper), t => t
            .Float("jumpDuration", (c, v) => c.JumpDuration = v)
            .Int("targetValue", (c, v) => c.targetValue = v)
            .Bool("autoPlay", (c, v) => c.AutoPlay = v)
            .Int("autoStartValue", (c, v) => c.AutoStartValue = v)
            .Int("displayMode", (c, v) => c.SetDisplayMode(v)));
        // The list continues in this helper and in RegisterMaskHelpers further down, with the
        // stage types between them. Both are private and run as part of this pass, so the same
        // first-come rule for names applies across all three.
        RegisterRenderingHelpers();
        StageTemplateTypes.Register();
        RegisterMaskHelpers();
        // TextFields adds the toolkit's text fields to the table and returns the builder, so
        // textId is appended to them. Use the same pattern for other components that extend a
        // toolkit graphic.
        TemplateTypeRegistration.Add<LocalText>(nameof(LocalText), t => UITemplateComponents.TextFields(t)
            .Int("textId", (c, v) => c.textId = v));
        // Has a textId like LocalText but does not take the toolkit's text fields, so its template
        // entry carries just the id and the close flag.
        TemplateTypeRegistration.Add<LocalizationText>(nameof(LocalizationText), t => t
            .Int("textId", (c, v) => c.textId = v)
            .Bool("close", (c, v) => c.close = v));
        // These three areas register last, so a name of theirs that goes through Add yields to a
        // different type registered above.
        Framework.Patch.PatchTemplateTypes.Register();
        Framework.AudioSystem.AudioTemplateTypes.Register();
        Framework.TimeLineTool.TimelineTrackTypes.Register();
    }

    // Material progress bars, transitions, captures, blur, mesh effects and particle scaling.
    private static void RegisterRenderingHelpers()
    {
        // ProgressFields supplies the three fields shared by bar and circle, and the bar adds its
        // direction settings after them. A setting meant for both belongs in ProgressFields.
        TemplateTypeRegistration.Add<UIProgressBar>(nameof(UIProgressBar), t => ProgressFields(t)
            .Bool("isVertical", (c, v) => c.IsVertical = v)
            .Bool("isReverse", (c, v) => c.IsReverse = v));
        // The circle has no fields beyond the shared ones. The lambda's return value is dropped,
        // since Add expects an Action.
        TemplateTypeRegistration.Add<UIProgressCircle>(nameof(UIProgressCircle), t => ProgressFields(t));
        TemplateTypeRegistration.Add<UITransHelperProgress>(nameof(UITransHelperProgress));
        TemplateTypeRegistration.Add<UITransHelperTime>(nameof(UITransHelperTime), t => t
            .Float("speed", (c, v) => c.speed = v)
            .Int("row", (c, v) => c.row = v)
            .Float("range", (c, v) => c.range = v)
            .Float("split", (c, v) => c.split = v));
        TemplateTypeRegistration.Add<UIGlitchMate>(nameof(UIGlitchMate));
        TemplateTypeRegistration.Add<UILoadingBar>(nameof(UILoadingBar), t => t
            .Float("defMaxRate", (c, v) => c.defMaxRate = v));
        // Takes the toolkit's raw image fields unchanged, so a field added to RawImageFields also
        // reaches screenshots and VideoImage.
        TemplateTypeRegistration.Add<UIScreenshotImage>(nameof(UIScreenshotImage), t => UITemplateComponents.RawImageFields(t));
        TemplateTypeRegistration.Add<UIScreenFull>(nameof(UIScreenFull));
        // The source texture is bound as an asset, while scale and offset are plain numbers. The
        // key srcTex is also the member's name, so a rename of the member must leave the string
        // alone.
        TemplateTypeRegistration.Add<BlurImage>(nameof(BlurImage), t => t
            .Asset<Texture>("srcTex", (c, v) => c.srcTex = v)
            .Float("blurScale", (c, v) => c.blurScale = v)
            .Float("blurOffset", (c, v) => c.blurOffset = v));
        // Reuses the toolkit's image fields, as SortedMaskableImage and UIEmojiLink do; here
        // nothing is added to them.
        TemplateTypeRegistration.Add<MaskableImage>(nameof(MaskableImage), t => UITemplateComponents.ImageFields(t));
        TemplateTypeRegistration.Add<UIOutline>(nameof(UIOutline), t => t
            .Color("outlineColor", (c, v) => c.OutlineColor = v)
            .Int("outlineWidth", (c, v) => c.OutlineWidth = v));
        TemplateTypeRegistration.Add<UITessellator>(nameof(UITessellator), t => t
            .Int("level", (c, v) => c.Level = v));
        TemplateTypeRegistration.Add<UIParticleScale>(nameof(UIParticleScale));
        TemplateTypeRegistration.Add<UIParticleScaleWithCanvas>(nameof(UIParticleScaleWithCanvas));
        // The basic particle settings are listed here, and the effects area adds its own through
        // Also. That call returns nothing, so it has to be the last in the chain, and new fields
        // go before it.
        TemplateTypeRegistration.Add<ParticleSystem>(nameof(ParticleSystem), t => t
            .Float("duration", (c, v) => c.Duration = v)
            .Bool("looping", (c, v) => c.Looping = v)
            .Bool("playOnAwake", (c, v) => c.PlayOnAwake = v)
            .Float("startLifetime", (c, v) => c.StartLifetime = v)
            .Float("startSpeed", (c, v) => c.StartSpeed = v)
            .Float("startSize", (c, v) => c.StartSize = v)
            .Color("startColor", (c, v) => c.StartColor = v)
            .Float("rateOverTime", (c, v) => c.RateOverTime = v)
            .Float("coneAngle", (c, v) => c.ConeAngle = v)
            .Int("maxParticles", (c, v) => c.MaxParticles = v)
            .Int("randomSeed", (c, v) => c.RandomSeed = v)
            .Field("bursts", (c, v) =>
            {
                // Clearing first makes the template's bursts replace those already on the system
                // instead of adding to them.
                c.Bursts.Clear();
                // Each burst is [time, count].
                for (int i = 0; i < v.Count; i++)
                {
                    // The pair is read as a vector, so the count arrives as a float and the cast
                    // drops its fraction: [0.5, 30] gives a burst of 30 at time 0.5, and a count
                    // of 12.7 gives 12.
                    var pair = v[i].GetVector2();
                    c.Bursts.Add(new ParticleBurst(pair.X, (int)pair.Y));
                }
            })
            .Also(EffectSystem.EffectTemplateTypes.ParticleFields));
    }

    // Mask layers for renderers and sorted graphics, and renderer orders.
    private static void RegisterMaskHelpers()
    {
        // The mask components share the maskLayer key and the EMaskLayer enum, so a change to that
        // enum touches the masks, the sorted graphics and LazyLivePlayer together.
        TemplateTypeRegistration.Add<UIMask>(nameof(UIMask), t => t
            .Bool("showMaskGraphic", (c, v) => c.ShowMaskGraphic = v)
            .Enum<EMaskLayer>("maskLayer", (c, v) => c.MaskLayer = v));
        TemplateTypeRegistration.Add<UIEffectMask>(nameof(UIEffectMask), t => t
            .Enum<EMaskLayer>("maskLayer", (c, v) => c.MaskLayer = v));
        TemplateTypeRegistration.Add<UIModelMask>(nameof(UIModelMask), t => t
            .Enum<EMaskLayer>("maskLayer", (c, v) => c.MaskLayer = v));
        // ImageFields returns the builder, which lets the mask layer follow the normal image
        // fields. SortedMaskableText does the same with the text fields, so both take toolkit
        // settings plus a layer.
        TemplateTypeRegistration.Add<SortedMaskableImage>(nameof(SortedMaskableImage), t => UITemplateComponents.ImageFields(t)
            .Enum<EMaskLayer>("maskLayer", (c, v) => c.MaskLayer = v));
        TemplateTypeRegistration.Add<SortedMaskableText>(nameof(SortedMaskableText), t => UITemplateComponents.TextFields(t)
            .Enum<EMaskLayer>("maskLayer", (c, v) => c.MaskLayer = v));
        // The emoji text uses the text fields and its link the image fields; the field helper has
        // to match the graphic a component derives from.
        TemplateTypeRegistration.Add<UIEmojiText>(nameof(UIEmojiText), t => UITemplateComponents.TextFields(t));
        TemplateTypeRegistration.Add<UIEmojiLink>(nameof(UIEmojiLink), t => UITemplateComponents.ImageFields(t));
        // Cell is a SceneObject bound through Asset, while FlyIconPool binds its CellSample
        // through Reference. The two calls are not interchangeable, so keep the one that fits how
        // the field is stored in content.
        TemplateTypeRegistration.Add<MsgMovePool>(nameof(MsgMovePool), t => t
            .Asset<Gorsel.Engine.Scene.SceneObject>("Cell", (c, v) => c.Cell = v)
            .Int("msgMaxCount", (c, v) => c.msgMaxCount = v)
            .Int("cellHeight", (c, v) => c.cellHeight = v));
        // StartMoveY is an integer, unlike the float timings around it. The text and icon are
        // references to components, not assets.
        TemplateTypeRegistration.Add<MsgMoveCell>(nameof(MsgMoveCell), t => t
            .Float("StartShowTime", (c, v) => c.StartShowTime = v)
            .Int("StartMoveY", (c, v) => c.StartMoveY = v)
            .Float("StartMoveTime", (c, v) => c.StartMoveTime = v)
            .Float("AutoHideDelay", (c, v) => c.AutoHideDelay = v)
            .Float("AutoHideTime", (c, v) => c.AutoHideTime = v)
            .Float("ForceHideTime", (c, v) => c.ForceHideTime = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("txt", (c, v) => c.txt = v)
            .Reference<Gorsel.Engine.UI.Graphics.Image>("icon", (c, v) => c.icon = v));
        // ContentRoot is a Transform and CellSample a SceneObject; the type argument of Reference
        // has to match the member that the setter assigns.
        TemplateTypeRegistration.Add<FlyIconPool>(nameof(FlyIconPool), t => t
            .Reference<Gorsel.Engine.Scene.Transform>("ContentRoot", (c, v) => c.ContentRoot = v)
            .Reference<Gorsel.Engine.Scene.SceneObject>("CellSample", (c, v) => c.CellSample = v)
            .Int("SpawnCellNum", (c, v) => c.SpawnCellNum = v));
        // Takes the shared flight fields from FlyCellFields, then its own icon and end animation.
        // A null FlyEndAnim is stored as empty text, so the member is not set to null from here.
        TemplateTypeRegistration.Add<FlyIconCell>(nameof(FlyIconCell), t => FlyCellFields(t)
            .Reference<Gorsel.Engine.UI.Graphics.Image>("icon", (c, v) => c.icon = v)
            .String("FlyEndAnim", (c, v) => c.FlyEndAnim = v ?? ""));
        // Shares the flight settings with FlyIconCell but shows an effect player in place of an
        // icon.
        TemplateTypeRegistration.Add<FlyEffectCell>(nameof(FlyEffectCell), t => FlyCellFields(t)
            .Reference<EffectSystem.LazyEffectPlayer>("FlyEffect", (c, v) => c.FlyEffect = v));
        // The template name is LazyLivePlayer, because nameof drops the namespace. The layer key
        // is MaskLayer with a capital M, unlike maskLayer on the mask components.
        TemplateTypeRegistration.Add<Framework.Live.LazyLivePlayer>(nameof(Framework.Live.LazyLivePlayer), t => t
            .String("PrefabPath", (c, v) => c.PrefabPath = v ?? "")
            .Bool("PlayOnAwake", (c, v) => c.PlayOnAwake = v)
            .Bool("AdjustOrder", (c, v) => c.AdjustOrder = v)
            .Int("SortOrder", (c, v) => c.SortOrder = v)
            .Bool("NeedMask", (c, v) => c.NeedMask = v)
            .Enum<EMaskLayer>("MaskLayer", (c, v) => c.MaskLayer = v)
            .Float("Scale", (c, v) => c.Scale = v)
            .Bool("SyncLoad", (c, v) => c.SyncLoad = v));
        TemplateTypeRegistration.Add<Framework.Live.LiveAlphaModify>(nameof(Framework.Live.LiveAlphaModify));
        TemplateTypeRegistration.Add<Framework.Live.LiveRenderController>(nameof(Framework.Live.LiveRenderController), t => t
            .Int("SortingOrder", (c, v) => c.SortingOrder = v)
            .Float("Opacity", (c, v) => c.Opacity = v));
        TemplateTypeRegistration.Add<UISequenceFramePlayer>(nameof(UISequenceFramePlayer), t => t
            .Float("FPS", (c, v) => c.FPS = v));
        // These three names are string literals, so renaming the engine classes would leave the
        // template names unchanged, unlike the entries that use nameof.
        TemplateTypeRegistration.Add<Gorsel.Engine.Video.VideoPlayer>("VideoPlayer");
        TemplateTypeRegistration.Add<Gorsel.Engine.Video.VideoImage>("VideoImage", t => UITemplateComponents.RawImageFields(t));
        TemplateTypeRegistration.Add<Gorsel.Engine.Video.VideoMaterialTarget>("VideoMaterialTarget");
        // A null start path becomes empty text, the same as for MaterialVideoPlayer below. The two
        // components list their shared fields separately, so a new common setting has to be added
        // to both.
        TemplateTypeRegistration.Add<UIVideoPlayer>(nameof(UIVideoPlayer), t => t
            .Bool("playOnAwake", (c, v) => c.playOnAwake = v)
            .Bool("playLoop", (c, v) => c.playLoop = v)
            .String("startVideoPath", (c, v) => c.startVideoPath = v ?? ""));
        TemplateTypeRegistration.Add<MaterialVideoPlayer>(nameof(MaterialVideoPlayer), t => t
            .Bool("playOnAwake", (c, v) => c.playOnAwake = v)
            .Bool("playLoop", (c, v) => c.playLoop = v)
            .String("startVideoPath", (c, v) => c.startVideoPath = v ?? "")
            .Reference<Gorsel.Engine.UI.Graphics.RawImage>("VideoImg", (c, v) => c.VideoImg = v));
        // Kept in its own method because of its length, but it still runs in this position of the
        // registration order.
        RegisterBattleNumbers();
        // DefaultDuartion is spelled the same in the key and in the member; the key has to stay
        // even if the member is corrected. BulletPrefab is bound as an asset, like the Cell of
        // MsgMovePool.
        TemplateTypeRegistration.Add<BulletScreen>(nameof(BulletScreen), t => t
            .Float("DefaultDuartion", (c, v) => c.DefaultDuartion = v)
            .Float("SpeedRandomRatio", (c, v) => c.SpeedRandomRatio = v)
            .Int("TextQueueCapacity", (c, v) => c.TextQueueCapacity = v)
            .Float("HeightScale", (c, v) => c.HeightScale = v)
            .Int("defaultRowCount", (c, v) => c.defaultRowCount = v)
            .Asset<Gorsel.Engine.Scene.SceneObject>("BulletPrefab", (c, v) => c.BulletPrefab = v));
        TemplateTypeRegistration.Add<UIRendererOrder>(nameof(UIRendererOrder), t => t
            .Int("order", (c, v) => c.order = v));
        // A null sorting layer falls back to the default layer's name, not to empty text as other
        // strings do. The key material fills SharedMaterial. As with ParticleSystem, Also ends the
        // chain and lets the effects area add its renderer fields.
        TemplateTypeRegistration.Add<ParticleSystemRenderer>(nameof(ParticleSystemRenderer), t => t
            .Asset<Material>("material", (c, v) => c.SharedMaterial = v)
            .String("sortingLayerName", (c, v) => c.SortingLayerName = v ?? SortingLayer.DefaultName)
            .Int("sortingOrder", (c, v) => c.SortingOrder = v)
            .Also(EffectSystem.EffectTemplateTypes.ParticleRendererFields));
        // The effects area adds its own component types here, apart from the particle fields it
        // contributed through Also above.
        EffectSystem.EffectTemplateTypes.Register();
    }

    /// <summary>
    /// Binds the fonts, positions, animation names, waiting times and target graphics of the battle
    /// numbers. Numbered members such as aniCritStart1 to aniCritStart6 are separate fields and not
    /// a list, so a further variant needs a new member and a new entry here. Null animation names
    /// are stored as empty text. Fonts are assets, while the texts and images are references.
    /// </summary>
    private static void RegisterBattleNumbers() =>
        TemplateTypeRegistration.Add<UIBattleNum>(nameof(UIBattleNum), t => t
            .Enum<BATTLE_NUM_TYPE>("NumType", (c, v) => c.NumType = v)
            .Asset<Font>("fontLose", (c, v) => c.fontLose = v)
            .Asset<Font>("fontCrit", (c, v) => c.fontCrit = v)
            .Asset<Font>("fontAdd", (c, v) => c.fontAdd = v)
            .Asset<Font>("fontStateB", (c, v) => c.fontStateB = v)
            .Asset<Font>("fontStateR", (c, v) => c.fontStateR = v)
            .Asset<Font>("fontEquipWearAttr", (c, v) => c.fontEquipWearAttr = v)
            .Asset<Font>("fontEquipOffAttr", (c, v) => c.fontEquipOffAttr = v)
            .Vector2("posLoseLeft", (c, v) => c.posLoseLeft = v)
            .Vector2("posLoseRight", (c, v) => c.posLoseRight = v)
            .Vector2("posCritLeft", (c, v) => c.posCritLeft = v)
            .Vector2("posCritRight", (c, v) => c.posCritRight = v)
            .Vector2("posAdd", (c, v) => c.posAdd = v)
            .Vector2("posState", (c, v) => c.posState = v)
            .Float("posSizeLose", (c, v) => c.posSizeLose = v)
            .Float("posSizeCrit", (c, v) => c.posSizeCrit = v)
            .Float("posSizeAdd", (c, v) => c.posSizeAdd = v)
            .Float("posSizeState", (c, v) => c.posSizeState = v)
            .String("aniLoseStartLeft", (c, v) => c.aniLoseStartLeft = v ?? "")
            .String("aniLoseEndLeft", (c, v) => c.aniLoseEndLeft = v ?? "")
            .String("aniLoseStartRight", (c, v) => c.aniLoseStartRight = v ?? "")
            .String("aniLoseEndRight", (c, v) => c.aniLoseEndRight = v ?? "")
            .String("aniCritStart1", (c, v) => c.aniCritStart1 = v ?? "")
            .String("aniCritStart2", (c, v) => c.aniCritStart2 = v ?? "")
            .String("aniCritStart3", (c, v) => c.aniCritStart3 = v ?? "")
            .String("aniCritStart4", (c, v) => c.aniCritStart4 = v ?? "")
            .String("aniCritStart5", (c, v) => c.aniCritStart5 = v ?? "")
            .String("aniCritStart6", (c, v) => c.aniCritStart6 = v ?? "")
            .String("aniCritEnd", (c, v) => c.aniCritEnd = v ?? "")
            .String("aniAddStart", (c, v) => c.aniAddStart = v ?? "")
            .String("aniAddEnd", (c, v) => c.aniAddEnd = v ?? "")
            .String("aniUpStateStart", (c, v) => c.aniUpStateStart = v ?? "")
            .String("aniUpStateEnd", (c, v) => c.aniUpStateEnd = v ?? "")
            .String("aniDnStateStart", (c, v) => c.aniDnStateStart = v ?? "")
            .String("aniDnStateEnd", (c, v) => c.aniDnStateEnd = v ?? "")
            .String("aniEquipAttrStart", (c, v) => c.aniEquipAttrStart = v ?? "")
            .String("aniEquipAttrEnd", (c, v) => c.aniEquipAttrEnd = v ?? "")
            .Float("timeWaitLose", (c, v) => c.timeWaitLose = v)
            .Float("timeWaitCrit", (c, v) => c.timeWaitCrit = v)
            .Float("timeWaitAdd", (c, v) => c.timeWaitAdd = v)
            .Float("timeWaitState", (c, v) => c.timeWaitState = v)
            .Float("timeWaitEquipAttr", (c, v) => c.timeWaitEquipAttr = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText", (c, v) => c.numText = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText1", (c, v) => c.numText1 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText2", (c, v) => c.numText2 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText3", (c, v) => c.numText3 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText4", (c, v) => c.numText4 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Text>("numText5", (c, v) => c.numText5 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Image>("numImage", (c, v) => c.numImage = v)
            .Reference<Gorsel.Engine.UI.Graphics.Image>("numImage1", (c, v) => c.numImage1 = v)
            .Reference<Gorsel.Engine.UI.Graphics.Image>("numImage2", (c, v) => c.numImage2 = v));

    // Lets a registration chain hand its type to a helper that adds more fields.
    private static void Also<T>(this TemplateComponentType<T> t, Action<TemplateComponentType<T>> more) where T : Gorsel.Engine.Scene.Component, new() => more(t);

    /// <summary>
    /// Adds the settings that the flying cells inherit from BaseFlyCell. It is generic so that the
    /// returned builder keeps the concrete type: for FlyIconCell the caller can go on to set icon,
    /// which a builder typed for the base class would not allow. FlyCurve is converted to an Ease
    /// value by Enum.
    /// </summary>
    private static TemplateComponentType<T> FlyCellFields<T>(TemplateComponentType<T> t) where T : BaseFlyCell, new() => t
        .Float("FadeInDuration", (c, v) => c.FadeInDuration = v)
        .Float("FlyTime", (c, v) => c.FlyTime = v)
        .Enum<Gorsel.Engine.Tweening.Ease>("FlyCurve", (c, v) => c.FlyCurve = v)
        .Float("FadeOutDuration", (c, v) => c.FadeOutDuration = v)
        .Float("SpawnDelay", (c, v) => c.SpawnDelay = v)
        .Float("TimeAdjustScale", (c, v) => c.TimeAdjustScale = v)
        .Bool("NeedRandom", (c, v) => c.NeedRandom = v)
        .Float("RandomRange", (c, v) => c.RandomRange = v)
        .Float("ZOffset", (c, v) => c.ZOffset = v);

    /// <summary>
    /// Adds the fields common to components derived from UIMaterialProgressBase, and returns a
    /// builder for the concrete type so the caller can append more, as the bar does with
    /// isVertical. The new() constraint is needed because Add demands it of the types it registers.
    /// </summary>
    private static TemplateComponentType<T> ProgressFields<T>(TemplateComponentType<T> t) where T : UIMaterialProgressBase, new() => t
        .Float("progress", (c, v) => c.Progress = v)
        .Bool("needMaskable", (c, v) => c.NeedMaskable = v)
        .Bool("isSymmetry", (c, v) => c.IsSymmetry = v);
}
