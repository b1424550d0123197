/*
 * Fills the field tables of the timeline player, the model stages, the animator slider and the
 * real-time stage player, so that templates can set their values by key. Scalars and single
 * references use typed calls that hand the setter a ready value, while lists arrive through Field
 * as a raw TemplateValue and are converted here. Players and Strings build new collections,
 * whereas the slider's object lists are refilled in place. A null object or text entry keeps its
 * slot, so positions in the component match those in the template.
 */
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>The component types of model-stage and real-time stage templates, with their template fields.</summary>
internal static class StageTemplateTypes
{
    public static void Register()
    {
        // Enum hands the setter a TimelineWrapMode, so no cast from a number is needed here.
        TemplateTypeRegistration.Add<TimelinePlayer>(nameof(TimelinePlayer), t => t
            .Asset<TimelineAsset>("asset", (c, v) => c.Asset = v)
            .Enum<TimelineWrapMode>("wrapMode", (c, v) => c.WrapMode = v));
        // RefVertialFoV and KeepHorinzonalFov are spelled alike in the key and in the member.
        // Correcting a key string would cut off templates that use the present spelling.
        TemplateTypeRegistration.Add<UIModelStageHelper>(nameof(UIModelStageHelper), t => t
            .Float("RefVertialFoV", (c, v) => c.RefVertialFoV = v)
            .Bool("KeepHorinzonalFov", (c, v) => c.KeepHorinzonalFov = v)
            .Bool("NeedAlphaChannel", (c, v) => c.NeedAlphaChannel = v)
            .Float("RenderTextureScaler", (c, v) => c.RenderTextureScaler = v)
            .Bool("HighPrecisionDepth", (c, v) => c.HighPrecisionDepth = v)
            .Int("AntiAliasing", (c, v) => c.AntiAliasing = v)
            .Int("JumpRenderLength", (c, v) => c.JumpRenderLength = v)
            .Reference<Framework.Render.ReflectivePlaneHelper>("ReflectHelper", (c, v) => c.ReflectHelper = v));
        TemplateTypeRegistration.Add<UIModelStage>(nameof(UIModelStage), t => t
            .Field("TimelineList", (c, v) => c.TimelineList = Players(v)));
        // TimelineList goes through the same Players conversion as on UIModelStage, so a change
        // there affects both stages. A null prefab path is stored as empty text.
        TemplateTypeRegistration.Add<UIModelStageDraw>(nameof(UIModelStageDraw), t => t
            .Field("TimelineList", (c, v) => c.TimelineList = Players(v))
            .Reference<TimelinePlayer>("BigBoxIntroTimeline", (c, v) => c.BigBoxIntroTimeline = v)
            .Reference<TimelinePlayer>("BigBoxOpenTimeline", (c, v) => c.BigBoxOpenTimeline = v)
            .Reference<TimelinePlayer>("SmallBoxIntroTimeline", (c, v) => c.SmallBoxIntroTimeline = v)
            .Reference<TimelinePlayer>("SmallBoxOpenTimeline", (c, v) => c.SmallBoxOpenTimeline = v)
            .String("BigBoxPrefab", (c, v) => c.BigBoxPrefab = v ?? "")
            .String("SmallBoxPrefab", (c, v) => c.SmallBoxPrefab = v ?? "")
            .Field("GroupBigBoxPrefab", (c, v) => c.GroupBigBoxPrefab = Strings(v))
            .Field("GroupSmallBoxPrefab", (c, v) => c.GroupSmallBoxPrefab = Strings(v))
            .Field("CustomBigBoxPrefab", (c, v) => c.CustomBigBoxPrefab = Strings(v))
            .Field("CustomSmallBoxPrefab", (c, v) => c.CustomSmallBoxPrefab = Strings(v))
            .Field("CellPrefabs", (c, v) => c.CellPrefabs = Strings(v)));
        TemplateTypeRegistration.Add<UIAnimatorSlider>(nameof(UIAnimatorSlider), t => t
            .Field("LightEffects", (c, v) =>
            {
                // The existing list is emptied and refilled, not replaced, so applying the field
                // again does not pile up duplicates.
                c.LightEffects.Clear();
                for (int i = 0; i < v.Count; i++)
                {
                    // Each entry is an object with two keys. A StartTime of 0.5 with a null Effect
                    // still adds a pair at 0.5, whose Effect is null.
                    TemplateValue pair = v[i];
                    c.LightEffects.Add(new TimeEffectPair
                    {
                        StartTime = pair["StartTime"].GetFloat(),
                        Effect = pair["Effect"].IsNull ? null : pair["Effect"].GetObject<EffectSystem.EffectController>(),
                    });
                }
            })
            .Field("FlyEffects", (c, v) =>
            {
                // Null entries are added rather than skipped: [A, null, B] gives three items with
                // null at index 1, and B stays at index 2.
                c.FlyEffects.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.FlyEffects.Add(v[i].IsNull ? null : v[i].GetObject<EffectSystem.EffectController>());
            })
            .Reference<EffectSystem.EffectController>("NoticeEffect", (c, v) => c.NoticeEffect = v)
            .Field("BoxOpenSfxs", (c, v) => c.BoxOpenSfxs = Strings(v))
            .String("OpenStepSfx", (c, v) => c.OpenStepSfx = v ?? "")
            .String("CloseStepSfx", (c, v) => c.CloseStepSfx = v ?? "")
            .Float("SfxStep", (c, v) => c.SfxStep = v)
            .Field("CellAnchors", (c, v) =>
            {
                // A missing anchor leaves a null in its place, so later anchors do not move down
                // to a lower index.
                c.CellAnchors.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.CellAnchors.Add(v[i].IsNull ? null : v[i].GetObject<Transform>());
            }));
        TemplateTypeRegistration.Add<UIRealtimeStagePlayer>(nameof(UIRealtimeStagePlayer), t => t
            .Reference<RawImage>("TargetRawImage", (c, v) => c.TargetRawImage = v));
    }

    /// <summary>
    /// Makes a new array with one slot per template entry, so zero entries give an empty array.
    /// Null entries stay null, and code that walks a TimelineList has to allow for them.
    /// </summary>
    private static TimelinePlayer?[] Players(TemplateValue v)
    {
        var list = new TimelinePlayer?[v.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = v[i].IsNull ? null : v[i].GetObject<TimelinePlayer>();
        return list;
    }

    /// <summary>
    /// Makes a new list in which a null text becomes an empty string, so it holds no nulls and
    /// keeps its positions: ["a", null] gives two items, the second empty.
    /// </summary>
    private static List<string> Strings(TemplateValue v)
    {
        var list = new List<string>(v.Count);
        for (int i = 0; i < v.Count; i++)
            list.Add(v[i].GetString() ?? "");
        return list;
    }
}
