using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>
/// A camera's image-effect stack: fourteen effect components bound to a <see cref="PostProcessingProfile"/>, run
/// each frame under the quality flags in three stages (the effects that need scene depth, one uber pass that
/// combines the cheap effects, then FXAA or SMAA). It can keep actors out of some effects (a second camera draws
/// them afterwards), route the camera into its own colour and depth textures, and switches itself off after three
/// idle frames, leaving a <see cref="PostProcessingChecker"/> that wakes it. Working textures come from its factory
/// and all go back at the end of each image step. Main thread.
/// </summary>
public sealed partial class PostProcessingBehaviour : Component, ICameraEvents, IImageStep
{
    public enum AntiAliasing
    {
        None = 0,
        FastApproximateAntialiasing = 1,
        SubpixelMorphologicalAntialiasing = 2,
    }

    public enum SmaaQuality
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    /// <summary>Which SMAA intermediate goes to the output instead of the anti-aliased image.</summary>
    public enum SmaaRT
    {
        None = 0,
        EdegRT = 1,
        BlendRT = 2,
    }

    [Flags]
    public enum RenderFlags
    {
        FirstPass = 1,
        FinalPass = 2,
        ExcludeActors = 4,
    }

    public const string uberShaderName = "Hidden/GorselShader/ImageEffect/UberShader";
    public const string fxaaShaderName = "Hidden/GorselShader/ImageEffect/FXAA";
    public const string smaaShaderName = "Hidden/GorselShader/ImageEffect/SubpixelMorphologicalAntialiasing";
    public const string _SceneDepthTex = "_SceneDepthTex";
    public const string AreaTexPath = "Textures/NoTexImporter/AreaTex.tga";
    public const string SearchTexPath = "Textures/NoTexImporter/SearchTex.tga";
    public const string SmaaMaterialPath = "Materials/smaa_Material.mat";

    public SmaaRT smaaRT;
    public Texture? areaTex, searchTex;
    public BaseLoader? areaTexLoader, searchTexLoader;
    public Material? smaaMaterial;
    public BaseLoader? smaaMaterialLoader;
    public AntiAliasing antiAliasingMode;
    public bool fxaaFastMode;
    public SmaaQuality smaaQuality;
    public bool keepAlpha;
    public PostProcessingProfile? profile;
    private readonly List<(PostProcessingComponentBase Component, ComponentState State)> m_ComponentStates = [];
    private bool hasInited;
    private Camera? m_Camera;
    private Camera? m_PostFXCam;
    private PostProcessingContext? m_Context;
    private MaterialFactory? m_MaterialFactory;
    private RenderTextureFactory? m_RenderTextureFactory;
    private PostProcessingProfile? m_PreviousProfile;
    private AmbientOcclusionComponent m_AmbientOcclusion = null!;
    private DepthOfFieldComponent m_DepthOfField = null!;
    private DistortionComponent m_Distortion = null!;
    private BloomComponent m_Bloom = null!;
    private UserLutComponent m_UserLut = null!;
    private VignetteComponent m_Vignette = null!;
    private RadialBlurComponent m_RadialBlur = null!;
    private MotionBlurComponent m_MotionBlur = null!;
    private TiltShiftBlurComponent m_TiltShiftBlur = null!;
    private ColorTintComponent m_ColorTint = null!;
    private ToneMappingComponent m_ToneMapping = null!;
    private OutlineComponent m_Outline = null!;
    private FlareComponent m_Flare = null!;
    private HeightFogComponent m_HeightFog = null!;
    private bool forceDisabled;
    private bool supportFormatRHalf;
    private int savedCullingMask;
    private int m_ActorLayers, m_EffectLayers, m_MainActorLayers;
    public bool ForceStopDof;
    private bool needResetActorShadow, excludeActorThisFrame;
    private CullingActorMode excludeModeThisFrame;
    public bool ExternNeedDepth;
    private bool captureDepthThisFrame;
    public RenderTexture? TargetRT;
    private bool targetIsScreen;
    private RenderTexture? tmpCamRT, tmpCamDepthRT;
    private bool nowRenderDepth;
    private int inActiveFrameCount;
    private readonly Action<int, int> _onQualityChanged;

    public PostProcessingBehaviour() => _onQualityChanged = OnGameQualityChanged;

    /// <summary>HDR follows the quality flag.</summary>
    public bool isHDREnabled => !GameQualitySettings.LowHDR;

    /// <summary>The camera currently renders into the behaviour's own colour and depth textures.</summary>
    public bool IsRenderingDepth => nowRenderDepth;

    /// <summary>The behaviour's second camera for excluded actors, or none.</summary>
    public Camera? PostFxCamera => m_PostFXCam;

    /// <summary>This frame's exclusion (for tests and the model stages).</summary>
    public bool ExcludeActorThisFrame => excludeActorThisFrame;

    /// <summary>The working-texture factory (none before initialisation).</summary>
    public RenderTextureFactory? TextureFactory => m_RenderTextureFactory;

    /// <summary>The material factory (none before initialisation).</summary>
    public MaterialFactory? Materials => m_MaterialFactory;

    protected override void OnCreate() => ensureInit();

    private void ensureInit()
    {
        if (hasInited)
            return;
        hasInited = true;
        ImageEffectPrograms.Register();
        supportFormatRHalf = Gorsel.Engine.Core.SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RHalf);
        m_Context ??= new PostProcessingContext();
        m_MaterialFactory = new MaterialFactory();
        m_RenderTextureFactory = new RenderTextureFactory();
        m_ComponentStates.Clear();
        m_AmbientOcclusion = Add(new AmbientOcclusionComponent());
        m_DepthOfField = Add(new DepthOfFieldComponent());
        m_Distortion = Add(new DistortionComponent());
        m_Bloom = Add(new BloomComponent());
        m_UserLut = Add(new UserLutComponent());
        m_Vignette = Add(new VignetteComponent());
        m_RadialBlur = Add(new RadialBlurComponent());
        m_MotionBlur = Add(new MotionBlurComponent());
        m_TiltShiftBlur = Add(new TiltShiftBlurComponent());
        m_ColorTint = Add(new ColorTintComponent());
        m_ToneMapping = Add(new ToneMappingComponent());
        m_Outline = Add(new OutlineComponent());
        m_Flare = Add(new FlareComponent());
        m_HeightFog = Add(new HeightFogComponent());
        EnsureAndApplyProfile();
        GameQualitySettings.GameQualityChanged.Add(_onQualityChanged);
        int player = Layers.NameToLayer("Player"), effect = Layers.NameToLayer("Effect"), main = Layers.NameToLayer("MainPlayer");
        m_EffectLayers = Bit(effect);
        m_ActorLayers = Bit(player) | Bit(effect) | Bit(main);
        m_MainActorLayers = Bit(main) | Bit(effect);
    }

    private static int Bit(int layer) => layer < 0 ? 0 : 1 << layer;

    private T Add<T>(T component) where T : PostProcessingComponentBase
    {
        m_ComponentStates.Add((component, new ComponentState()));
        return component;
    }

    /// <summary>Applies the profile, or an empty one when there is none.</summary>
    public void EnsureAndApplyProfile()
    {
        if (profile == null)
            UseEmptyProfile();
        else
            applyProfile();
    }

    /// <summary>Uses <paramref name="p"/> with its models' actor exclusion cleared; re-applies when initialised.</summary>
    public void SetProfile(PostProcessingProfile p)
    {
        profile = p ?? throw new ArgumentNullException(nameof(p));
        p.ClearActorExclusion();
        if (hasInited)
            applyProfile();
    }

    /// <summary>A new profile with every model at its defaults and disabled.</summary>
    public void UseEmptyProfile() => SetProfile(new PostProcessingProfile());

    public void RefreshProfile() => applyProfile();

    public void SetUseNightProfile(bool useNight)
    {
        ensureInit();
        m_Bloom.useNightProfile = useNight;
    }

    private void applyProfile()
    {
        m_Camera = GetComponent<Camera>();
        if (profile == null || m_Camera == null)
            return;
        ensureInit();
        PostProcessingContext context = m_Context!.Reset();
        context.camera = m_Camera;
        context.profile = profile;
        context.renderTextureFactory = m_RenderTextureFactory;
        context.materialFactory = m_MaterialFactory;
        context.ContextUseHdr = isHDREnabled;
        m_AmbientOcclusion.Init(context, profile.ambientOcclusion);
        m_DepthOfField.Init(context, profile.depthOfField);
        m_Distortion.Init(context, profile.distortion);
        m_Bloom.Init(context, profile.bloom);
        m_UserLut.Init(context, profile.userLut);
        m_Vignette.Init(context, profile.vignette);
        m_RadialBlur.Init(context, profile.radialBlur);
        m_MotionBlur.Init(context, profile.motionBlur);
        m_TiltShiftBlur.Init(context, profile.tiltShiftBlur);
        m_ColorTint.Init(context, profile.colorTint);
        m_ToneMapping.Init(context, profile.toneMapping);
        m_Outline.Init(context, profile.outline);
        m_Flare.Init(context, profile.flare);
        m_HeightFog.Init(context, profile.hightFog);
        if (profile != m_PreviousProfile)
        {
            DisableComponents();
            m_PreviousProfile = profile;
        }
        CheckObservers();
    }

    private void CheckObservers()
    {
        for (int i = 0; i < m_ComponentStates.Count; i++)
        {
            var (component, state) = m_ComponentStates[i];
            bool enabled = component.GetModel().enabled;
            if (enabled == state.enabled)
                continue;
            state.enabled = enabled;
            if (enabled)
                component.OnEffectEnabled();
            else
                component.OnEffectDisabled();
        }
    }

    private void DisableComponents()
    {
        for (int i = 0; i < m_ComponentStates.Count; i++)
        {
            var (component, state) = m_ComponentStates[i];
            PostProcessingModel? model = component.context == null ? null : component.GetModel();
            if (model == null || (!model.enabled && !state.enabled))
                continue;
            state.enabled = false;
            component.OnEffectDisabled();
        }
    }

    /// <summary>Keeps the stack and its checker off (true) until called with false, which lets the checker wake it.</summary>
    public void SetForceDisabled(bool disable)
    {
        if (GetComponent<PostProcessingChecker>() is { } checker)
            checker.Enabled = !disable;
        if (disable && Enabled)
            Enabled = false;
        forceDisabled = disable;
    }

    /// <summary>A disabled behaviour without a checker gets one, so that it wakes as soon as an effect is active.</summary>
    public void HintEnableAndScheduleChecker()
    {
        if (!Enabled && GetComponent<PostProcessingChecker>() == null)
            SceneObject.AddComponent<PostProcessingChecker>();
    }

    /// <summary>Renders the camera once, now (with this stack).</summary>
    public void ManualRender() => (m_Camera ?? GetComponent<Camera>())?.Render();

    /// <summary>Disposes both factories and releases the camera textures.</summary>
    public void ClearFactories()
    {
        m_MaterialFactory?.Dispose();
        m_RenderTextureFactory?.Dispose();
        ReleaseCamRT();
    }

    public void ClearActorExclusion() => profile?.ClearActorExclusion();

    /// <summary>The first component whose exact type is <typeparamref name="T"/>, or none.</summary>
    public T? GetEffectComponent<T>() where T : PostProcessingComponentBase
    {
        ensureInit();
        for (int i = 0; i < m_ComponentStates.Count; i++)
        {
            if (m_ComponentStates[i].Component.GetType() == typeof(T))
                return (T)m_ComponentStates[i].Component;
        }
        return null;
    }

    /// <summary>Sets the exclusion of an effect's model (0 none, 1 all actors, 2 the main actor); returns the component.</summary>
    public T? SetEffectComponentExcludeActors<T>(int excludeActors) where T : PostProcessingComponentBase
    {
        T? component = GetEffectComponent<T>();
        if (component?.context == null)
            return component;
        PostProcessingModel model = component.GetModel();
        model.excludeActors = excludeActors != 0;
        model.excludeMode = (CullingActorMode)excludeActors;
        return component;
    }

    public void SetFragmentReporter(ReportFragments reporter)
    {
        if (m_Context != null)
            m_Context.fragmentReporter = reporter;
    }

    private void OnGameQualityChanged(int newLevel, int oldLevel)
    {
        if (m_Context != null)
            m_Context.ContextUseHdr = isHDREnabled;
    }

    protected override void OnEnable()
    {
        ensureInit();
        m_Camera = GetComponent<Camera>();
        if (m_PostFXCam == null || m_PostFXCam.IsDestroyed)
        {
            var go = new SceneObject("__PostFxCam");
            go.Transform.SetParent(Transform, false);
            m_PostFXCam = go.AddComponent<Camera>();
            m_PostFXCam.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (profile != null)
            DisableComponents();
        if (m_Camera != null && !m_Camera.IsDestroyed)
        {
            m_Camera.TargetTexture = null;
            m_Camera.DepthTextureMode = DepthTextureMode.None;
            m_Camera.ResetTargetBuffers();
        }
        ClearFactories();
        if (m_PostFXCam != null && !m_PostFXCam.IsDestroyed)
            Destroy(m_PostFXCam.SceneObject);
        m_PostFXCam = null;
    }

    protected override void OnDestroy()
    {
        m_ComponentStates.Clear();
        GameQualitySettings.GameQualityChanged.Remove(_onQualityChanged);
        LoaderFactory.ReleaseLoader(areaTexLoader);
        LoaderFactory.ReleaseLoader(searchTexLoader);
        LoaderFactory.ReleaseLoader(smaaMaterialLoader);
        areaTexLoader = searchTexLoader = smaaMaterialLoader = null;
        smaaMaterial = null;
        areaTex = searchTex = null;
    }
}
