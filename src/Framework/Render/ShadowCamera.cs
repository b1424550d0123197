using System.Numerics;
using Framework.DebugTools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// The game's own shadow map of its one main directional light: an orthographic camera that looks along the
/// light, draws the depth of the shadow casters (with the replacement shader "Hidden/GorselShader/ShadowCaster",
/// matched by "RenderType") into a square depth texture, and publishes the texture ("_VeskShadowMapTexture"), the
/// world-to-shadow matrix ("vesk_WorldToShadow"), the bias, strength and fade values and the keyword
/// "VESK_SHADOW_MAP" (on exactly while the component is enabled) for the game's shaders. Its
/// <see cref="ShadowCameraAdjuster"/> places and sizes it every frame it has a light. Made and driven by
/// <see cref="ShadowMapManager"/>. Main thread; a frame allocates nothing.
/// </summary>
public sealed class ShadowCamera : Component
{
    public const string kShaderMacro = "VESK_SHADOW_MAP";
    public const string kSoftShadowMacro = "VESK_SHADOWS_SOFT";
    public const string kShadowCasterShaderName = "Hidden/GorselShader/ShadowCaster";
    public const string kShaderNameShadowBias = "vesk_LightShadowBias";
    public const string kShaderNameShadowData = "vesk_LightShadowData";
    public const string kShaderNameFadeCenter = "vesk_ShadowFadeCenterAndType";

    /// <summary>The global texture that holds the shadow map (the engine names shader properties by name).</summary>
    public static readonly string kShaderIDShadowMap = "_VeskShadowMapTexture";

    /// <summary>The global world-to-shadow matrix.</summary>
    public static readonly string kShaderIDWorldToShadow = "vesk_WorldToShadow";

    /// <summary>The smallest change of the light's direction (distance of the unit vectors) that turns the camera.</summary>
    public static readonly float LightDirChangeThreshold = 0.0001f;

    private Matrix4x4 projToViewportMatrix;
    private int zDirection;
    private int zSpanInProj;
    private ShadowCameraAdjuster? _adjuster;
    private Camera? _camera;
    private Transform? _transCamera;
    private Light? _light;
    private bool _softShadow;
    private Vector3 biasArray;
    private Vector4 shadowData;
    private Vector4 shadowFadeCenter;
    private readonly ShaderVarUploaderVector uploaderShadowBias = new(kShaderNameShadowBias);
    private readonly ShaderVarUploaderVector uploaderShadowData = new(kShaderNameShadowData);
    private readonly ShaderVarUploaderVector uploaderFadeCenter = new(kShaderNameFadeCenter);
    private int _textureSize = 1024;
    private RenderTexture? shadowRT;
    private Action? _onQuitting;

    /// <summary>The fitting object (made with the camera).</summary>
    public ShadowCameraAdjuster Adjuster => _adjuster ?? throw NotSetUp();

    /// <summary>The camera component.</summary>
    public Camera LightCamera => _camera ?? throw NotSetUp();

    /// <summary>The shadow texture while enabled, else none.</summary>
    public RenderTexture? ShadowTexture => shadowRT;

    /// <summary>The sign of depth in the GPU's clip space: +1 on OpenGL, −1 elsewhere.</summary>
    public int ZDirection => zDirection;

    /// <summary>The width of the GPU's clip-space depth range: 2 on OpenGL, 1 elsewhere.</summary>
    public int ZSpanInProj => zSpanInProj;

    /// <summary>GPU clip space to shadow-map texture space (row vectors).</summary>
    public Matrix4x4 ProjToViewportMatrix => projToViewportMatrix;

    /// <summary>The last bias vector (x depth bias in clip depth units, y 1, z normal bias in world units).</summary>
    public Vector3 BiasArray => biasArray;

    /// <summary>The last shadow data (1 − strength, 1, 10 / shadow distance or 0, −9).</summary>
    public Vector4 ShadowData => shadowData;

    /// <summary>The last fade centre (the view camera's position, 0).</summary>
    public Vector4 ShadowFadeCenter => shadowFadeCenter;

    /// <summary>The last soft-shadow choice.</summary>
    public bool SoftShadow => _softShadow;

    /// <summary>Edge of the square shadow texture in pixels; a new size while enabled rebuilds the texture at once.</summary>
    public int TextureSize
    {
        get => _textureSize;
        set
        {
            if (value == _textureSize)
                return;
            _textureSize = value;
            if (IsActiveAndEnabled)
                CreateShadowRT();
        }
    }

    /// <summary>The light whose shadow is drawn, or none; a new light gives the camera its culling mask and direction.</summary>
    public Light? light
    {
        get => EngineObject.IsAlive(_light) ? _light : null;
        set
        {
            if (ReferenceEquals(value, _light))
                return;
            _light = value;
            if (value is not null && _camera is not null)
            {
                _camera.CullingMask = value.CullingMask;
                UpdateLightDir();
            }
        }
    }

    /// <summary>The adjuster's view camera.</summary>
    public Camera? ViewCamera
    {
        get => _adjuster?.ViewCamera;
        set
        {
            if (_adjuster is not null)
                _adjuster.ViewCamera = value;
        }
    }

    /// <summary>Forced update: light direction, an immediate refit and the shader values; nothing without a light.</summary>
    public void Refresh()
    {
        if (light is null || _adjuster is null)
            return;
        UpdateLightDir();
        _adjuster.Refresh();
        UpdateVariables();
    }

    /// <summary>Drops the adjuster's view camera, elements and layers.</summary>
    public void ResetAdapter() => _adjuster?.Reset();

    /// <summary>Stores the choice and switches the global keyword "VESK_SHADOWS_SOFT".</summary>
    public void SetSoftShadow(bool isOn)
    {
        _softShadow = isOn;
        ApplyQuality(IsActiveAndEnabled);
    }

    // With the quality settings' shadows off there is no map at all: its camera stops drawing and the
    // receivers stop reading it. (Its light's own shadows are off while it is registered, so the light's soft
    // or hard setting never reaches this map; the soft choice is the manager's.)
    private void ApplyQuality(bool enabled)
    {
        bool drawn = QualitySettings.Shadows != ShadowMode.Disable;
        // In model-stage mode the stages render the camera by hand (ShadowMapHelper); it stays off then.
        bool cameraOn = drawn && !ShadowMapHelper.IsInModelStage;
        if (_camera is not null && _camera.Enabled != cameraOn)
            _camera.Enabled = cameraOn;
        if (enabled)
            SetKeyword(kShaderMacro, drawn);
        SetKeyword(kSoftShadowMacro, _softShadow);
    }

    // Only a change touches the globals: every change makes the materials pick their variants again.
    private static void SetKeyword(string keyword, bool on)
    {
        if (ShaderGlobals.IsKeywordEnabled(keyword) == on)
            return;
        if (on)
            ShaderGlobals.EnableKeyword(keyword);
        else
            ShaderGlobals.DisableKeyword(keyword);
    }

    protected override void OnCreate()
    {
        InitData();
        InitCamera();
        SetShader();
        _onQuitting = static () => ShadowMapManager.ApplicationStopped = true;
        Application.Quitting += _onQuitting;
    }

    protected override void OnEnable()
    {
        CreateShadowRT();
        ApplyQuality(true);
    }

    protected override void OnDisable()
    {
        ShaderGlobals.DisableKeyword(kShaderMacro);
        ClearShadowRT();
    }

    protected override void OnDestroy()
    {
        if (_onQuitting is not null)
            Application.Quitting -= _onQuitting;
        ClearShadowRT();
        if (_camera is not null)
            RenderTools.ClearCameraDisableLoadOnRT(_camera);
    }

    // After every update, so the view camera and the casters have moved for this frame.
    protected override void OnLateUpdate()
    {
        ApplyQuality(true);
        if (light is null || _adjuster is null)
            return;
        UpdateLightDir();
        _adjuster.UpdateIfDue();
        UpdateVariables();
    }

    private void InitData()
    {
        if (SystemInfo.IsOpenGLKind(SystemInfo.GraphicsDeviceType))
        {
            zDirection = 1;
            zSpanInProj = 2;
            projToViewportMatrix = new Matrix4x4(
                0.5f, 0f, 0f, 0f,
                0f, 0.5f, 0f, 0f,
                0f, 0f, 0.5f, 0f,
                0.5f, 0.5f, 0.5f, 1f);
        }
        else
        {
            zDirection = -1;
            zSpanInProj = 1;
            projToViewportMatrix = new Matrix4x4(
                0.5f, 0f, 0f, 0f,
                0f, 0.5f, 0f, 0f,
                0f, 0f, 1f, 0f,
                0.5f, 0.5f, 0f, 1f);
        }
        biasArray = Vector3.Zero;
        shadowData = Vector4.Zero;
        shadowFadeCenter = Vector4.Zero;
    }

    private void InitCamera()
    {
        _camera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5f;
        _camera.NearClipPlane = ShadowMapHelper.cameraNearPlane;
        _camera.FarClipPlane = ShadowMapHelper.cameraFarPlane;
        _camera.ClearFlags = DebugHelper.ShadowCameraRTOptimization ? CameraClearFlags.Nothing : CameraClearFlags.Depth;
        _camera.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        _camera.Depth = -10f;
        _camera.AllowMsaa = true;
        _camera.UseOcclusionCulling = false;
        _transCamera = Transform;
        _adjuster = new ShadowCameraAdjuster(_camera);
    }

    private void SetShader()
    {
        Shader? caster = Shader.Find(kShadowCasterShaderName);
        if (caster is not null && caster.Name == kShadowCasterShaderName)
            _camera!.SetReplacementShader(caster, "RenderType");
    }

    private void CreateShadowRT()
    {
        if (_camera is null)
            return;
        if (shadowRT is not null && shadowRT.Width == _textureSize)
            return;
        ClearShadowRT();
        // The memoryless mode (colour and MSAA), anisotropy and anti-aliasing are tile-GPU hints: a depth texture
        // here has no colour or samples to keep.
        shadowRT = new RenderTexture(_textureSize, _textureSize, 16, "_VeskShadowMap", RenderTextureFormat.Shadowmap)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        ShaderGlobals.SetTexture(kShaderIDShadowMap, shadowRT);
        if (Renderers.Current is { } renderer)
            shadowRT.Create(renderer);
        if (DebugHelper.ShadowCameraRTOptimization)
        {
            RenderTools.SetCameraDisableLoadOnRT(_camera, shadowRT, false, true, RenderBufferStoreAction.DontCare,
                ShadowMapHelper.antiAliasing != 1 ? RenderBufferStoreAction.Resolve : RenderBufferStoreAction.Store);
        }
        else
        {
            RenderTools.ClearCameraDisableLoadOnRT(_camera);
        }
        _camera.TargetTexture = shadowRT;
    }

    private void ClearShadowRT()
    {
        if (shadowRT is null)
            return;
        if (_camera is not null)
            _camera.TargetTexture = null;
        if (ReferenceEquals(ShaderGlobals.GetTexture(kShaderIDShadowMap), shadowRT))
            ShaderGlobals.SetTexture(kShaderIDShadowMap, null);
        shadowRT.Release();
        shadowRT.DestroyAsset();
        shadowRT = null;
    }

    private void UpdateLightDir()
    {
        Light? l = light;
        if (l is null || _transCamera is null)
            return;
        Vector3 lightForward = l.Transform.Forward, forward = _transCamera.Forward;
        if (Vector3.Distance(lightForward, forward) < LightDirChangeThreshold)
            return;
        _transCamera.Rotation = l.Transform.Rotation;
    }

    private void UpdateVariables()
    {
        SetShaderBias();
        SetShaderMatrix();
        SetShaderShadowData();
    }

    private void SetShaderBias()
    {
        Light? l = light;
        Camera camera = _camera!;
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        // An empty depth range has no bias to scale: the last values stay.
        if (l is null || !(far > near))
            return;
        biasArray = new Vector3(
            l.ShadowBias * zDirection * zSpanInProj / (far - near),
            1f,
            l.ShadowNormalBias * (2f * camera.OrthographicSize / _textureSize));
        uploaderShadowBias.SetValue(new Vector4(biasArray, 0f));
    }

    private void SetShaderMatrix()
    {
        Camera camera = _camera!;
        Matrix4x4 gpu = GpuProjection.Convert(camera.ProjectionMatrix, false);
        ShaderGlobals.SetMatrix(kShaderIDWorldToShadow, camera.WorldToCameraMatrix * gpu * projToViewportMatrix);
    }

    private void SetShaderShadowData()
    {
        Camera? view = _adjuster?.ViewCamera;
        Light? l = light;
        if (view is null || l is null)
            return;
        Vector3 p = view.Transform.Position;
        shadowFadeCenter = new Vector4(p, 0f);
        float distance = Gorsel.Engine.Rendering.QualitySettings.ShadowDistance;
        // No shadow distance: no fade, the shadow holds at every distance.
        shadowData = new Vector4(1f - l.ShadowStrength, 1f, distance > 0f ? 10f / distance : 0f, -9f);
        uploaderShadowData.SetValue(shadowData);
        uploaderFadeCenter.SetValue(shadowFadeCenter);
    }

    private static InvalidOperationException NotSetUp() =>
        new("SHADOW: the shadow camera is not set up yet (its object has never been active).");
}
