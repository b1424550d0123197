/*
 * Holds a scene's profiles and lighting and puts the lighting in force once its scene is active.
 * OnCreate registers the instance for Find; OnStart begins the texture loads, looks up the main
 * light, and then either applies the lighting or waits for the scene change event. That handler
 * applies it once and unsubscribes. The Apply methods write to the shared SceneLighting.Active, so
 * the last caller wins. OnDisable drops the subscription, and OnDestroy releases textures and the
 * registration.
 */
using Framework.Settings;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>
/// A game scene's configuration: its named post-processing profiles, its character lighting (main light and
/// ambient) with alternative sets, captured fog and light probes, an object hidden in battles. It applies its
/// lighting when its scene becomes the active one. Main thread.
/// </summary>
public sealed class SceneConfig : Component
{
    public const string ConfigTag = "SceneConfig";

    /// <summary>
    /// Set by OnCreate, so the newest instance replaces an earlier one.
    /// </summary>
    private static SceneConfig? gSceneConfig;

    static SceneConfig()
    {
        ResetRegistry.Register("SceneConfig.gSceneConfig", () => gSceneConfig = null);
    }

    public List<PostFxProfile> PostFxProfiles = [];
    private readonly List<PostProcessingProfileAsset> _profileAssets = [];
    public SceneObject? BattleHideRoot;
    public SceneCharLighting? charLighting;
    public List<SceneCharLighting> extraCharLighting = [];
    public PrefabFogData? fogData;
    public LightProbes? probes;
    private bool sceneChangeEventHooked;
    /// <summary>
    /// Found in OnStart from charLighting's path; while it is null, SetMainLight does nothing.
    /// </summary>
    private Light? mainLight;
    /// <summary>
    /// The child object switched on by the current extra set; SetExtraLight keeps at most one.
    /// </summary>
    private SceneObject? extraLight;
    private readonly Action<Gorsel.Engine.Scene.Scene?, Gorsel.Engine.Scene.Scene> _onActiveSceneChanged;

    public SceneConfig() => _onActiveSceneChanged = OnActiveSceneChanged;

    /// <summary>The most recent configuration; else the object tagged "SceneConfig"; else the root "SceneConfig".</summary>
    public static SceneConfig? Find()
    {
        if (gSceneConfig is { IsDestroyed: false } found)
            return found;
        var roots = new List<SceneObject>();
        SceneObject? byPath = null;
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (SceneObject root in roots)
            {
                // A tagged object in any loaded scene wins over a root found by name, so the name
                // match is only remembered until every scene has been searched.
                if (FindTagged(root) is { } tagged && tagged.GetComponent<SceneConfig>() is { } config)
                    return config;
                if (byPath == null && root.Name == "SceneConfig")
                    byPath = root;
            }
        }
        return byPath?.GetComponent<SceneConfig>();
    }

    /// <summary>
    /// Returns the registered instance alone, without the scene search that Find falls back on.
    /// </summary>
    public static SceneConfig? FindGlobal() => gSceneConfig;

    /// <summary>
    /// Searches depth first, the object itself before its children, and passes over tagged objects
    /// that are inactive in the hierarchy.
    /// </summary>
    private static SceneObject? FindTagged(SceneObject o)
    {
        if (o.Tag == ConfigTag && o.ActiveInHierarchy)
            return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            if (FindTagged(o.Transform.GetChild(i).SceneObject) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Adds a profile asset as an entry named after its profile; its textures load when the configuration starts.</summary>
    public void AddProfile(PostProcessingProfileAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Kept beside the entry because the asset, not the profile, loads and releases the
        // textures. OnStart runs those loads, so add assets before it.
        _profileAssets.Add(asset);
        PostFxProfiles.Add(new PostFxProfile { name = asset.Profile.name, profile = asset.Profile });
    }

    /// <summary>The profile of the first entry with that name, or none.</summary>
    public PostProcessingProfile? GetPostFxProfile(string name)
    {
        foreach (PostFxProfile entry in PostFxProfiles)
        {
            if (entry.name == name)
                return entry.profile;
        }
        return null;
    }

    public Light? GetLight() => mainLight;

    /// <summary>
    /// Returns to the base set and switches off any extra light; without a base set nothing
    /// changes, an active extra light included.
    /// </summary>
    public void ApplyCharLighting()
    {
        if (charLighting == null)
            return;
        SetMainLight(charLighting);
        ApplyEnvLight(charLighting);
        SetExtraLight(false, "");
    }

    public void ApplyExtraCharLighting(int index)
    {
        // The cast turns a negative index into a huge number, -1 into 4294967295, so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)extraCharLighting.Count)
            return;
        SceneCharLighting set = extraCharLighting[index];
        SetMainLight(set);
        // For an extra set, mainLightPath is looked up below this object's transform, whereas
        // OnStart treats the base set's path as one from the scene's roots.
        SetExtraLight(true, set.mainLightPath);
        ApplyEnvLight(set);
    }

    /// <summary>
    /// Changes the ambient colours alone; the main light and the extra light object stay as they
    /// are.
    /// </summary>
    public void ApplyExtraEnvLight(int index)
    {
        if ((uint)index < (uint)extraCharLighting.Count)
            ApplyEnvLight(extraCharLighting[index]);
    }

    public void ExtraLightOne() => ApplyExtraCharLighting(0);

    public void RevertExtraLight() => ApplyCharLighting();

    /// <summary>Sets the battle-hidden object's active state on the configuration <see cref="Find"/> finds.</summary>
    public static void EnableBattleHideGo(bool active) => Find()?.EnableBattleHide(active);

    public void EnableBattleHide(bool active) => BattleHideRoot?.SetActive(active);

    /// <summary>Captures the active scene's fog and light probes into this configuration.</summary>
    public void SaveSceneData()
    {
        fogData = new PrefabFogData();
        fogData.SetFogData();
        probes = SceneLighting.Active.LightProbes;
    }

    public void PrintInfo()
    {
        EngineLog.Error(probes != null ? "probes " + probes.Count : "Probes Empty ");
        LightProbes? env = SceneLighting.Active.LightProbes;
        EngineLog.Error(env != null ? "Env probes " + env.Count : "Env Probes Empty ");
    }

    /// <summary>
    /// Turns the set's Euler angles into the light's rotation and sets its intensity; does nothing
    /// when the light was not found or is destroyed.
    /// </summary>
    internal void SetMainLight(SceneCharLighting set)
    {
        if (mainLight == null || mainLight.IsDestroyed)
            return;
        mainLight.Transform.Rotation = Gorsel.Engine.Scene.Euler.ToQuaternion(set.mainLightRotate);
        mainLight.Intensity = set.mainLightIntensity;
    }

    internal static void ApplyEnvLight(SceneCharLighting set)
    {
        SceneLighting l = SceneLighting.Active;
        // The three colours need Trilight mode, in which AmbientColor holds the sky colour.
        l.AmbientMode = AmbientMode.Trilight;
        l.AmbientColor = set.ambientSkyColor;
        l.AmbientEquatorColor = set.ambientEquatorColor;
        l.AmbientGroundColor = set.ambientGroundColor;
    }

    internal void SetExtraLight(bool on, string path)
    {
        // The previous object goes off first: moving from set 0 to set 1 disables the first child
        // before enabling the second, and an empty or unknown path leaves none on.
        if (extraLight != null)
        {
            if (!extraLight.IsDestroyed)
                extraLight.SetActive(false);
            extraLight = null;
        }
        if (!on || string.IsNullOrEmpty(path))
            return;
        if (Transform.Find(path) is { } child)
        {
            extraLight = child.SceneObject;
            extraLight.SetActive(true);
        }
    }

    protected override void OnCreate() => gSceneConfig = this;

    protected override void OnStart()
    {
        foreach (PostProcessingProfileAsset asset in _profileAssets)
            asset.LoadTextures();
        // Looked up before the early return below, so that later calls to the Apply methods still
        // find the light.
        if (charLighting is { mainLightPath.Length: > 0 } set)
            mainLight = FindPath(set.mainLightPath)?.GetComponent<Light>();
        // Without a Steward instance nothing is applied or subscribed here; lighting then changes
        // only through explicit calls.
        if (Steward.Instance == null)
            return;
        if (SceneManager.ActiveScene == SceneObject.Scene)
        {
            ApplyCharLighting();
            // Assigned even when `probes` is null, which replaces the value the active lighting
            // held.
            SceneLighting.Active.LightProbes = probes;
        }
        else if (!sceneChangeEventHooked)
        {
            SceneManager.ActiveSceneChanged += _onActiveSceneChanged;
            sceneChangeEventHooked = true;
        }
    }

    private void OnActiveSceneChanged(Gorsel.Engine.Scene.Scene? previous, Gorsel.Engine.Scene.Scene now)
    {
        if (IsDestroyed || now != SceneObject.Scene)
            return;
        // Unsubscribes before applying, so the lighting is applied for the first activation and
        // later scene changes do not repeat it.
        Unhook();
        ApplyCharLighting();
        SceneLighting.Active.LightProbes = probes;
    }

    private void Unhook()
    {
        if (!sceneChangeEventHooked)
            return;
        SceneManager.ActiveSceneChanged -= _onActiveSceneChanged;
        sceneChangeEventHooked = false;
    }

    /// <summary>
    /// A configuration disabled while waiting must not react to the scene change; the flag makes
    /// this harmless when nothing is hooked.
    /// </summary>
    protected override void OnDisable() => Unhook();

    protected override void OnDestroy()
    {
        // The light maps in force are the active scene's: a configuration going with another scene leaves them.
        if (SceneManager.IsActiveScene(SceneObject.Scene))
            LightmapSettings.Lightmaps = [];
        foreach (PostProcessingProfileAsset asset in _profileAssets)
            asset.ReleaseTextures();
        // A newer configuration may have registered meanwhile, and its entry must survive the end
        // of this one.
        if (gSceneConfig == this)
            gSceneConfig = null;
    }

    // A scene path "Root/Child/...": the root by name in this configuration's scene, then the rest below it.
    private SceneObject? FindPath(string path)
    {
        // "/Lights/Sun/Main" gives the root "Lights" and the rest "Sun/Main"; "Sun" alone has no
        // slash and returns the root itself.
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        var roots = new List<SceneObject>();
        SceneObject.Scene.GetRootObjects(roots);
        foreach (SceneObject root in roots)
        {
            if (root.Name != rootName)
                continue;
            if (slash < 0)
                return root;
            // When several roots share the name, one lacking the rest of the path is passed over
            // and the next is tried.
            if (root.Transform.Find(trimmed[(slash + 1)..]) is { } found)
                return found.SceneObject;
        }
        return null;
    }
}
