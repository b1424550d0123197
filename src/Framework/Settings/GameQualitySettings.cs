using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.Settings;

/// <summary>
/// How expensive the game's look may be: the quality level (0 to 5), the reduced-quality flags derived
/// from it at start-up, the model quality profiles, the quality change event, the player's screen
/// resolution and the arbitration of the engine's shadow distance between several users. The level is
/// also the index of the engine's quality preset (<see cref="QualitySettings"/>). The boot component's
/// pre-initialisation runs <see cref="Initialize"/> at start-up and at every reload. Static state on the
/// main thread; nothing here reports errors except numbers a script gives that are not finite.
/// </summary>
[LuaBind]
public static partial class GameQualitySettings
{
    static GameQualitySettings()
    {
        ResetRegistry.Register("GameQualitySettings.Reset", Reset);
        Reset();
    }

    public const int QualityLow = 0;
    public const int QualityFast = 1;
    public const int QualityMid = 2;
    public const int QualityHigh = 3;
    public const int QualityArtist = 4;
    public const int QualityAwesome = 5;

    /// <summary>Preference key of the stored quality level.</summary>
    public const string GamePrefQuality = "GameQuality";

    /// <summary>Preference key of the stored resolution's width.</summary>
    public const string GamePrefResWidth = "GameResolutionWidth";

    /// <summary>Preference key of the stored resolution's height.</summary>
    public const string GamePrefResHeight = "GameResolutionHeight";

    /// <summary>Global maximum shader level of detail with <see cref="LowGlobalShaderLOD"/>.</summary>
    public const int shaderLODLow = 150;

    /// <summary>Global maximum shader level of detail otherwise.</summary>
    public const int shaderLODHigh = 300;

    private static readonly Dictionary<QualityProfileId, GameQualityProfile> mQualityProfiles = [];
    private static Resolution? origResolution;
    private static int mQualityLevel;
    private static QualityProfileId m_curQualityProfileId;

    /// <summary>The handlers of the quality change (new level, old level); add and remove only.</summary>
    public static GameQualityChangedEvent GameQualityChanged { get; } = new();

    /// <summary>The current level, 0 to 5.</summary>
    public static int QualityLevel => mQualityLevel;

    /// <summary>True at level 0.</summary>
    public static bool IsQualityLow => mQualityLevel == QualityLow;

    /// <summary>True at level 1.</summary>
    public static bool IsQualityFast => mQualityLevel == QualityFast;

    /// <summary>True at level 2.</summary>
    public static bool IsQualityMid => mQualityLevel == QualityMid;

    /// <summary>True at level 3 only (false at 4 and 5).</summary>
    public static bool IsQualityHigh => mQualityLevel == QualityHigh;

    /// <summary>The current profile.</summary>
    internal static QualityProfileId CurQualityProfileId => m_curQualityProfileId;

    /// <summary>The engine's global maximum shader level of detail (set with each level switch).</summary>
    internal static int GlobalShaderLOD => Shader.GlobalMaximumLod;

    /// <summary>The engine's shadow resolution saved right after the last level switch.</summary>
    public static ShadowResolution CurShadowResolution { get; set; }

    /// <summary>The engine's shadow distance saved right after the last level switch.</summary>
    public static float CurShadowDistance
    {
        get;
        set => field = Finite(value, nameof(CurShadowDistance));
    }

    /// <summary>The engine's shadow near-plane offset saved right after the last level switch.</summary>
    public static float CurShadowNearPlaneOffset
    {
        get;
        set => field = Finite(value, nameof(CurShadowNearPlaneOffset));
    }

    /// <summary>
    /// Start-up (and every reload): drops the script handlers of the quality change (native subscribers
    /// stay), takes the device's own resolution once, applies the stored level and then the stored
    /// resolution.
    /// </summary>
    public static void Initialize()
    {
        int dropped = GameQualityChanged.RemoveScriptHandlers();
        if (dropped > 0)
            EngineLog.Log($"QUALITY: start-up dropped {dropped} script handler(s) of the quality change.");
        GetOrigResolution();
        LoadGameQualityPref();
        LoadResolutionPref();
    }

    /// <summary>Applies the stored resolution when both of its sides are stored and positive.</summary>
    public static void LoadResolutionPref()
    {
        int width = Preferences.GetInt(GamePrefResWidth, 0);
        int height = Preferences.GetInt(GamePrefResHeight, 0);
        if (width <= 0 || height <= 0)
            return;
        // A size no screen can have (stored before sizes were checked) would shrink every later start: it goes.
        if (!IsDrawableSize(width, height))
        {
            EngineLog.Warning($"QUALITY: the stored resolution {width}x{height} is larger than any frame can be drawn ({SystemInfo.MaxTextureSize} pixels a side); it is dropped and the screen keeps its size.");
            Preferences.DeleteKey(GamePrefResWidth);
            Preferences.DeleteKey(GamePrefResHeight);
            return;
        }
        ApplyResolution(width, height);
    }

    /// <summary>Switches to another level (clamped to 0 to 5); the same level again does nothing.</summary>
    public static void SetGameQuality(int level) => RealSetGameQuality(level, false);

    /// <summary>Applies another profile; selecting the current one does nothing.</summary>
    public static void SelectQualityProfile(QualityProfileId id)
    {
        if (id != m_curQualityProfileId)
            RealApplyQualityProfile(id);
    }

    /// <summary>The current profile's settings at the current level.</summary>
    public static GameQualityModelKinds GetCurrentQualitySpec() => GetQualitySpec(mQualityProfiles[m_curQualityProfileId]);

    /// <summary>The device's own resolution before any change, in landscape order; taken once and cached.</summary>
    public static Resolution GetOrigResolution()
    {
        if (origResolution is null)
        {
            Resolution current = Screen.CurrentResolution;
            origResolution = current.Width < current.Height
                ? new Resolution(current.Height, current.Width, current.RefreshRate)
                : current;
        }
        return origResolution;
    }

    /// <summary>
    /// Changes the screen resolution when it differs from the current size, and stores it. A side of 0
    /// or less is ignored; a size beyond the display is brought down to the display's, keeping the shape; a side
    /// beyond the largest texture the graphics takes is refused (an error, nothing changed or stored).
    /// </summary>
    public static void SetResoluation(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        if (!IsDrawableSize(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), $"GameQualitySettings.SetResoluation: {width}x{height} is larger than any frame can be drawn ({SystemInfo.MaxTextureSize} pixels a side); nothing changed or stored.");
        (width, height) = FitDisplay(width, height);
        if (width != Screen.Width || height != Screen.Height)
            Screen.SetResolution(width, height, true);
        Preferences.SetInt(GamePrefResWidth, width);
        Preferences.SetInt(GamePrefResHeight, height);
    }

    /// <summary>Reads the stored level (clamped) or keeps the current one, derives the flags and switches to it.</summary>
    internal static void LoadGameQualityPref()
    {
        int level;
        if (Preferences.HasKey(GamePrefQuality))
        {
            level = Clamp(Preferences.GetInt(GamePrefQuality, mQualityLevel));
            initQualityFlag(level);
        }
        else
        {
            initQualityFlag(mQualityLevel);
            level = mQualityLevel;
        }
        RealSetGameQuality(level, true);
    }

    /// <summary>The level switch; <paramref name="isInit"/> is the start-up call, which always applies and never reverts.</summary>
    internal static void RealSetGameQuality(int level, bool isInit)
    {
        int oldLevel = mQualityLevel;
        int newLevel = Clamp(level);
        if (newLevel == oldLevel && !isInit)
            return;
        if (!isInit)
            RevertShadowInfo();
        ChangeGameQualityLevel(newLevel);
        SaveShadowInfo();
        RealApplyQualityProfile(m_curQualityProfileId);
        GameQualityChanged.Invoke(newLevel, oldLevel);
    }

    internal static void ChangeGameQualityLevel(int level)
    {
        mQualityLevel = level;
        QualitySettings.SetQualityLevel(level);
        Shader.GlobalMaximumLod = LowGlobalShaderLOD ? shaderLODLow : shaderLODHigh;
    }

    /// <summary>Writes the saved shadow values back to the engine, so the preset being left keeps its own.</summary>
    internal static void RevertShadowInfo()
    {
        QualitySettings.ShadowDistance = CurShadowDistance;
        QualitySettings.ShadowResolution = CurShadowResolution;
        QualitySettings.ShadowNearPlaneOffset = CurShadowNearPlaneOffset;
    }

    /// <summary>Reads the engine's shadow values (those of the preset switched on) into the saved ones.</summary>
    internal static void SaveShadowInfo()
    {
        CurShadowDistance = QualitySettings.ShadowDistance;
        CurShadowResolution = QualitySettings.ShadowResolution;
        CurShadowNearPlaneOffset = QualitySettings.ShadowNearPlaneOffset;
    }

    internal static void RealApplyQualityProfile(QualityProfileId id)
    {
        m_curQualityProfileId = mQualityProfiles.ContainsKey(id) ? id : QualityProfileId.Show;
        QualitySettings.Shadows = LowShadow ? ShadowMode.Disable : ShadowMode.HardOnly;
        Entity.ModelFactory.ApplyModelGameQuality();
    }

    /// <summary>Puts a profile in place of a built-in one (a game reset brings the built-in ones back); it takes effect when next applied.</summary>
    internal static void SetQualityProfile(QualityProfileId id, GameQualityProfile profile) =>
        mQualityProfiles[id] = profile ?? throw new ArgumentNullException(nameof(profile));

    internal static GameQualityModelKinds GetQualitySpec(GameQualityProfile profile) => profile.ForLevel(mQualityLevel);

    private static int Clamp(int level) => Math.Clamp(level, QualityLow, QualityAwesome);

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"GameQualitySettings.{name} must be a finite number.");

    // A stored or asked size beyond the display shrinks to fit it, keeping its shape.
    // The frame is drawn into textures of the screen's size: a side beyond the largest texture cannot be drawn.
    private static bool IsDrawableSize(int width, int height) => width <= SystemInfo.MaxTextureSize && height <= SystemInfo.MaxTextureSize;

    private static (int Width, int Height) FitDisplay(int width, int height)
    {
        Resolution display = Screen.Display;
        if (width <= display.Width && height <= display.Height)
            return (width, height);
        double scale = Math.Min((double)display.Width / width, (double)display.Height / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private static void ApplyResolution(int width, int height)
    {
        (width, height) = FitDisplay(width, height);
        Screen.SetResolution(width, height, true);
    }

    private static void Reset()
    {
        GameQualityChanged.Clear();
        origResolution = null;
        mQualityLevel = QualityHigh;
        mQualityProfiles.Clear();
        var basic = new GameQualityModelKinds(EntityShader.Basic, EntityShadow.None);
        var pbr = new GameQualityModelKinds(EntityShader.PBR, EntityShadow.AllShadow);
        mQualityProfiles[QualityProfileId.Show] = new GameQualityProfile(basic, basic, pbr, pbr);
        mQualityProfiles[QualityProfileId.Battle] = new GameQualityProfile(basic, basic, pbr, pbr);
        m_curQualityProfileId = QualityProfileId.Show;
        CurShadowResolution = QualitySettings.ShadowResolution;
        CurShadowDistance = QualitySettings.ShadowDistance;
        CurShadowNearPlaneOffset = QualitySettings.ShadowNearPlaneOffset;
        ResetShadowArbitration();
        ResetFlags();
    }
}
