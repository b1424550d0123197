using Gorsel.Engine.Core;
using Brisle;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The window manager of the user interface. It builds panels (windows, child panels, list cells
/// and top logos) synchronously from templates, binds each to its script table through a
/// <see cref="UIController"/>, parents it under the right root, shows, hides, orders and destroys
/// panels by id, decides which windows are immune to the screen blur, and keeps the model-stage
/// registry and the floating-number pools. Ids come from one counter shared by every kind and are
/// never reused. Operations on an id that names no record return quietly. Main thread only.
/// Depends on the loader factory (templates), the engine scene and the UI toolkit.
/// </summary>
public sealed partial class UIFactory
{
    static UIFactory()
    {
        ResetRegistry.Register("UIFactory.ResetInstance", static () => ResetInstance(null));
    }

    /// <summary>Sort order from which a shown window is blur-immune, at creation.</summary>
    public const int DefaultBlurSortOrder = 999999;

    private static UIFactory? s_instance;
    private static IUITemplateSource? s_templates;

    private readonly Dictionary<int, UIState> uiDict = new();
    private readonly IUITemplateSource _templates;
    private readonly GameHost? _host = GameHost.Current;
    private int globalId;
    private int blurSortOrder = DefaultBlurSortOrder;
    private UIBlur? uiBlur;
    private UIEmojiPool? emojiPool;

    /// <summary>Raised after a panel is bound (with no controller when its template failed).</summary>
    public static Action<UIController?>? OnInitEvent;
    /// <summary>Raised after a panel is shown.</summary>
    public static Action<UIController?>? OnOpenEvent;
    /// <summary>Raised after a panel is hidden.</summary>
    public static Action<UIController?>? OnCloseEvent;

    private UIFactory(IUITemplateSource templates)
    {
        _templates = templates;
        battleNumberPrefab = BattleNumberGroups.CreateSuffixTable();
        CreateCameras();
        SetMatchHeight(DesignSize.ShouldMatchHeight(ScreenWidth, ScreenHeight));
        CreateRoots();
        LoadColors();
        SubscribeReset();
    }

    /// <summary>
    /// The factory, created (with its cameras and roots) at first use. A factory whose engine host has
    /// ended (its cameras and roots went with it) is replaced by a fresh one for the current host.
    /// </summary>
    public static UIFactory Instance
    {
        get
        {
            if (s_instance is not null && !ReferenceEquals(s_instance._host, GameHost.Current))
                ResetInstance(s_templates);
            return s_instance ??= new UIFactory(s_templates ?? new LoaderTemplateSource());
        }
    }

    /// <summary>Whether the factory has been created.</summary>
    public static bool HasInstance => s_instance is not null;

    /// <summary>The blur-immune windows, created with the no-blur camera at first use; dropped at reset.</summary>
    public UIBlur UIBlur => uiBlur ??= new UIBlur(Camera2DBlur);

    /// <summary>The sort order from which windows are blur-immune.</summary>
    public int BlurSortOrder => blurSortOrder;

    /// <summary>The last id handed out (0 before the first).</summary>
    public int LastId => globalId;

    /// <summary>The record of panel <paramref name="id"/>, or null.</summary>
    public UIState? GetUI(int id) => uiDict.TryGetValue(id, out UIState? s) ? s : null;

    private int NextId() => ++globalId;

    /// <summary>
    /// Drops the factory so the next use builds a fresh one over <paramref name="templates"/> (null:
    /// the loader factory). For tests and full process resets; the engine scene is left as it is.
    /// </summary>
    internal static void ResetInstance(IUITemplateSource? templates)
    {
        if (s_instance is not null)
            s_instance.UnsubscribeReset();
        s_instance = null;
        s_templates = templates;
        OnInitEvent = null;
        OnOpenEvent = null;
        OnCloseEvent = null;
        EngineNotchProvider = null;
    }

    /// <summary>
    /// The reset hook run before a reload: forgets the blur set (without switching the camera) and
    /// clears the emoji pool. Records, ids and pools stay; the loader reset destroys the objects.
    /// </summary>
    public void Clear()
    {
        ClearUIBlur();
        ClearEmojiPool();
    }

    /// <summary>Forgets the blur-immune set and its camera.</summary>
    public void ClearUIBlur()
    {
        uiBlur?.Destroy();
        uiBlur = null;
    }

    /// <summary>The shared pool of emoji decorations, created on first use.</summary>
    public UIEmojiPool UIEmojiPool => emojiPool ??= new UIEmojiPool(_templates);

    /// <summary>Clears the shared emoji pool when it exists: its template loaders go back and its parked items are destroyed.</summary>
    public void ClearEmojiPool() => emojiPool?.Clear();

    internal static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

}
