using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The control-type table: the integer ids through which scripts find a panel's widgets, each
/// naming a component kind (a lookup accepts that class or any class derived from it). Id 23 is
/// the scene object itself. The ids are a fixed contract with the scripts. Kinds whose widgets
/// belong to parts of the game not built into this client have their id reserved with no class,
/// so a lookup of them finds nothing.
/// </summary>
public static class UITypeDef
{
    /// <summary>Id that stands for the scene object itself.</summary>
    public const int SceneObjectId = 23;

    /// <summary>Id to component class; null for a reserved kind with no class in this client.</summary>
    public static readonly IReadOnlyDictionary<int, Type?> ControlType = new Dictionary<int, Type?>
    {
        [1] = typeof(Text),
        [2] = typeof(Button),
        [3] = typeof(Dropdown),
        [4] = typeof(Image),
        [5] = typeof(InputField),
        [6] = typeof(RawImage),
        [7] = typeof(Scrollbar),
        [8] = typeof(ScrollRect),
        [10] = typeof(Slider),
        [11] = typeof(Toggle),
        [12] = typeof(RecyclingHorizontalScrollRect),
        [13] = typeof(RecyclingVerticalScrollRect),
        [14] = typeof(LayoutElement),
        [15] = typeof(UIFrameAni),
        [16] = typeof(RectMask2D),
        [17] = typeof(UIEmojiText),
        [18] = typeof(UIAni),
        [19] = typeof(MsgMovePool),
        [20] = typeof(TextNumberJumper),
        [SceneObjectId] = typeof(SceneObject),
        [25] = typeof(Framework.EffectSystem.LazyEffectPlayer),
        [26] = typeof(UIMaterialProgressBase),
        [29] = typeof(UIDragPage),
        [30] = typeof(BulletScreen),
        [31] = typeof(Framework.Render.UnionTextureTriggerUI),
        [32] = typeof(UIDragPinchPanel),
        [33] = typeof(LocalizationComponent),
        [34] = typeof(UIScreenshotImage),
        [35] = typeof(Framework.EffectSystem.RateEffectPlayer),
        [36] = typeof(Framework.AudioSystem.LazyAudioPlayer),
        [37] = typeof(BookUI),
        [38] = typeof(Framework.Live.LazyLivePlayer),
        [39] = typeof(UIBrowser),
    };

    /// <summary>
    /// The widget of kind <paramref name="typeInt"/> on <paramref name="obj"/> itself (the object for
    /// id 23), or null for an unknown id, a reserved kind or an object without that component.
    /// </summary>
    public static EngineObject? Find(int typeInt, SceneObject? obj)
    {
        if (obj is null || !ControlType.TryGetValue(typeInt, out Type? kind) || kind is null)
            return null;
        if (typeInt == SceneObjectId)
            return obj;
        return obj.GetComponent(kind);
    }
}
