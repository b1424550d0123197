using System.Globalization;
using System.Numerics;
using Brisle.Binding;
using Framework.DebugTools;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// The render helper on a model stage's camera: it keeps the camera disabled and renders it by hand, at most once a
/// frame and only while the stage's raw image is on screen (active, on the "UI" or "UINoBlur" layer, the stage not
/// paused), into a temporary render texture sized from the image's on-screen pixels (times
/// <see cref="RenderTextureScaler"/>, laid out first, clamped to the screen and to the device's largest texture). A changed size, depth, format or
/// sample count gives a new texture at the next pass; an unchanged one is reused, so steady frames allocate nothing.
/// With a post-processing behaviour on the camera that is active, the image goes through its effects.
/// The texture goes back to the pool on <see cref="Clear"/>, on a pause and when the helper is destroyed.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class UIModelStageHelper : Component
{
    /// <summary>Prefix of the texture's name; the helper's instance id follows.</summary>
    public const string TextureNamePrefix = "__ModelPreview";

    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg2 = 114.59156f;

    /// <summary>Reference vertical field of view in degrees, valid for <see cref="refAspect"/>.</summary>
    public float RefVertialFoV = 50f;

    /// <summary>Keep the horizontal field of view of the reference aspect at any texture aspect.</summary>
    public bool KeepHorinzonalFov;

    /// <summary>Render into a format with alpha, and tell the effects to keep it.</summary>
    public bool NeedAlphaChannel;

    /// <summary>Factor on the texture's pixel size.</summary>
    public float RenderTextureScaler = 1f;

    /// <summary>The stage's planar reflection, set in the stage template; may be empty.</summary>
    public Framework.Render.ReflectivePlaneHelper? ReflectHelper;

    /// <summary>24-bit depth when true, 16-bit when false.</summary>
    public bool HighPrecisionDepth;

    /// <summary>Multisample count of the texture.</summary>
    public int AntiAliasing = 1;

    /// <summary>Frame-skip pattern: N frames rendered, then one skipped; 0 or less renders every frame.</summary>
    public int JumpRenderLength;

    /// <summary>The camera aspect the field of view was last computed for; 0 forces a recomputation.</summary>
    public float CachedAspect = 1f;

    [NonCloned] private RenderTexture? texture;
    [NonCloned] private UIModelStage? stage;
    [NonCloned] private Camera? stageCamera;
    [NonCloned] private PostProcessingBehaviour? ppb;
    [NonCloned] private bool usePPB;
    [NonCloned] private RenderTextureFormat textureFormat;
    [NonCloned] private int lastRenderFrame;
    [NonCloned] private int skipFrameCount;

    /// <summary>The reference aspect, 16:9.</summary>
    public readonly float refAspect = 16f / 9f;

    /// <summary>The current target texture, or none.</summary>
    public RenderTexture? Texture => texture;

    /// <summary>The camera on the helper's own object, once bound.</summary>
    public Camera? StageCamera => stageCamera;

    /// <summary>Whether the last set-up chose the post-processing path.</summary>
    [LuaIgnore]
    public bool UsesPostProcessing => usePPB;

    /// <summary>Raised after each render; for hosts and tests.</summary>
    [LuaIgnore]
    public Action<UIModelStageHelper>? Rendered { get; set; }

    /// <summary>Binds the helper to its stage: the camera is disabled from now on and rendered only by hand.</summary>
    public void Init(UIModelStage modelStage)
    {
        stage = modelStage;
        stageCamera = SceneObject.GetComponent<Camera>();
        if (stageCamera == null)
            return;
        stageCamera.AllowHdr = true;
        stageCamera.AllowMsaa = false;
        stageCamera.Enabled = false;
        ppb = SceneObject.GetComponent<PostProcessingBehaviour>();
        ppb?.EnsureAndApplyProfile();
    }

    /// <summary>The owning stage's pause flag; false before a stage bound the helper.</summary>
    public bool StageIsPaused() => stage != null && stage.IsPause;

    /// <summary>
    /// Chooses the render path and brings the texture and the field of view up to date. False when the image is
    /// missing or too small to draw into (under one pixel either way): nothing is set up then.
    /// </summary>
    public bool SetupRT()
    {
        // The path is chosen while routing the camera into the texture (UpdateTexture): a behaviour added
        // after the binding (a camera fade adds one) must get the texture too.
        if (!UpdateTexture())
            return false;
        UpdateFieldOfView();
        return true;
    }

    /// <summary>
    /// Renders once unless this frame rendered already or the skip pattern skips it; nothing without a texture to
    /// render into (the camera would otherwise draw onto the screen).
    /// </summary>
    public void RealRender()
    {
        int frame = Time.FrameCount;
        if (lastRenderFrame >= frame || stageCamera == null || texture == null)
            return;
        if (JumpRenderLength > 0)
        {
            if (skipFrameCount >= JumpRenderLength)
            {
                skipFrameCount = 0;
                return;
            }
            skipFrameCount++;
        }
        // A behaviour added or switched off since the set-up (a camera fade adds one; an idle stack switches
        // itself off) would send the picture to the screen or skip the effects: route the camera again first.
        if (RoutingIsStale())
            RouteCamera();
        Framework.Render.ShadowMapHelper.OnBeforeModelStageRender();
        if (usePPB && ppb != null)
            ppb.ManualRender();
        else
            stageCamera.Render();
        RawImage? image = stage?.RImage;
        if (image != null && !image.IsDestroyed)
            image.Enabled = true;
        lastRenderFrame = frame;
        Rendered?.Invoke(this);
    }

    /// <summary>Detaches the texture from the camera and its effects and gives it back to the pool.</summary>
    public void Clear()
    {
        if (stageCamera != null && !stageCamera.IsDestroyed)
        {
            if (ppb != null && !ppb.IsDestroyed)
            {
                ppb.TargetRT = null;
                ppb.ClearFactories();
            }
            stageCamera.TargetTexture = null;
        }
        if (texture != null)
        {
            RenderTexture.ReleaseTemporary(texture);
            texture = null;
        }
    }

    /// <summary>
    /// Pausing gives the texture back (the next set-up takes a new one). A planar reflection that reflects this
    /// stage's camera stops rendering while paused and renders again on resuming.
    /// </summary>
    public void PauseUpdate(bool isPause)
    {
        if (isPause)
            Clear();
        Framework.Render.ReflectivePlaneHelper? reflect = ReflectHelper;
        if (reflect != null && !reflect.IsDestroyed && stageCamera != null
            && ReferenceEquals(reflect.CatchCamera, stageCamera) && reflect.HasRefCam())
            reflect.ActiveRender(!isPause);
    }

    /// <summary>Vertical to horizontal field of view in degrees at an aspect (width over height).</summary>
    public static float fovV2H(float fov, float aspect) => MathF.Atan(MathF.Tan(fov * Deg2Rad * 0.5f) * aspect) * Rad2Deg2;

    /// <summary>Horizontal to vertical field of view in degrees at an aspect (width over height).</summary>
    public static float fovH2V(float fov, float aspect) => MathF.Atan(MathF.Tan(fov * Deg2Rad * 0.5f) / aspect) * Rad2Deg2;

    protected override void OnLateUpdate()
    {
        if (stageCamera == null || stageCamera.IsDestroyed || UIFactory.Get2DCamera() == null)
            return;
        if (stage == null || !Enabled || stage.IsPause || !IsImageReady(stage.RImage))
            return;
        if (SetupRT())
            RealRender();
    }

    // A stage also goes when every loader is disposed at a game reset, without its Clear: the texture must not stay out.
    protected override void OnDestroy() => Clear();

    /// <summary>The image is set, active and on a layer the UI cameras draw (a hidden window's layer stops the stage).</summary>
    internal static bool IsImageReady(RawImage? image) =>
        image != null && !image.IsDestroyed && image.SceneObject.ActiveInHierarchy
        && (image.SceneObject.Layer == GameConfig.UILayer || image.SceneObject.Layer == GameConfig.UINoBlurLayer);

    /// <summary>
    /// The texture size for an image: its laid-out on-screen size in pixels times the scaler, rounded half to even,
    /// clamped to the screen (times a scaler above 1) and to the device's largest texture; (0, 0) without the UI
    /// camera. Call it once the image is laid out (see <see cref="UpdateTexture"/>).
    /// </summary>
    internal static (int Width, int Height) MeasureImage(RawImage image, float scaler)
    {
        Camera? camera2D = UIFactory.Get2DCamera();
        if (camera2D == null)
            return (0, 0);
        Span<Vector3> corners = stackalloc Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++)
            corners[i] = camera2D.WorldToViewportPoint(corners[i]);
        var widthVector = new Vector2(corners[3].X - corners[0].X, corners[3].Y - corners[0].Y);
        var heightVector = new Vector2(corners[1].X - corners[0].X, corners[1].Y - corners[0].Y);
        // No image shows more pixels than the screen has; a scaler above 1 (supersampling) may go that far beyond.
        float most = MathF.Max(1f, float.IsFinite(scaler) ? scaler : 1f);
        int width = Math.Min(ToPixels(scaler * widthVector.Length() * Screen.Width), ToPixels(most * Screen.Width));
        int height = Math.Min(ToPixels(scaler * heightVector.Length() * Screen.Height), ToPixels(most * Screen.Height));
        return (width, height);
    }

    /// <summary>Rounds to the nearest integer, halves to the even one, within 0 and the largest texture side.</summary>
    internal static int ToPixels(float size)
    {
        if (!float.IsFinite(size) || size <= 0f)
            return 0;
        double rounded = Math.Round((double)size, MidpointRounding.ToEven);
        return (int)Math.Min(rounded, SystemInfo.MaxTextureSize);
    }

    private bool UpdateTexture()
    {
        RawImage? image = stage?.RImage;
        if (image == null || image.IsDestroyed || stageCamera == null)
            return false;
        // A window made this frame is placed and laid out only when the frame draws: its first texture (and
        // any texture while layout waits) is measured after running that step now, never from a rect that has
        // no real size yet. Steady frames measure what the last draw laid out.
        if (texture == null || CanvasUpdateRegistry.HasPendingLayout)
        {
            if (!CanvasUpdateRegistry.IsRebuildingLayout)
                Canvas.ForceUpdateCanvases();
        }
        (int width, int height) = MeasureImage(image, RenderTextureScaler);
        if (DebugHelper.FixRTSize)
            (width, height) = (DebugHelper.FixedRTWidth, DebugHelper.FixedRTHeight);
        if (DebugHelper.FixAALevel)
            AntiAliasing = DebugHelper.AntiAliasingLevel;
        // A collapsed image (or a scaler of 0) has nothing to draw into; a render texture is at least 1 × 1.
        if (width < 1 || height < 1)
            return false;
        width = Math.Min(width, SystemInfo.MaxTextureSize);
        height = Math.Min(height, SystemInfo.MaxTextureSize);
        int samples = Math.Max(1, AntiAliasing);
        int depthBits = HighPrecisionDepth ? 24 : 16;
        RenderTextureFormat format = NeedAlphaChannel ? RuntimeUtils.RenderTextureAlphaFormat : RuntimeUtils.RenderTextureFormat;
        if (texture != null && (texture.IsDestroyed || texture.Width != width || texture.Height != height
            || texture.DepthBits != depthBits || textureFormat != format || texture.AntiAliasing != samples))
        {
            RenderTexture.ReleaseTemporary(texture);
            texture = null;
        }
        if (texture == null)
        {
            textureFormat = format;
            texture = RenderTexture.GetTemporary(width, height, depthBits, format, samples);
            texture.Name = TextureNamePrefix + InstanceId.ToString(CultureInfo.InvariantCulture);
            texture.FilterMode = FilterMode.Bilinear;
            image.Texture = texture;
            // Nothing is in a new texture yet (a pooled one holds another stage's picture, perhaps at another
            // size): the image shows again once the stage has drawn into it (RealRender).
            image.Enabled = false;
            // The memoryless buffers and load/store actions of the MSAA switch need a tile-based renderer's
            // controls; this renderer has none, so the switch is read and skipped.
        }
        RouteCamera();
        if (!DebugHelper.ModelStageMSAAOptimization)
            texture.DiscardContents();
        return true;
    }

    // The post-processing path ends its effects in the texture; the plain path draws into it directly.
    private void RouteCamera()
    {
        if (ppb == null || ppb.IsDestroyed)
            ppb = SceneObject.GetComponent<PostProcessingBehaviour>();
        usePPB = ppb != null && ppb.IsActiveAndEnabled;
        if (stageCamera == null)
            return;
        if (usePPB && ppb != null)
        {
            ppb.TargetRT = texture;
            ppb.keepAlpha = NeedAlphaChannel;
            ppb.SetupCamRT();
        }
        else
        {
            if (ppb != null && !ppb.IsDestroyed)
                ppb.TargetRT = null;
            if (stageCamera.TargetTexture != texture)
                stageCamera.TargetTexture = texture;
        }
    }

    private bool RoutingIsStale()
    {
        if (ppb == null || ppb.IsDestroyed)
        {
            PostProcessingBehaviour? current = SceneObject.GetComponent<PostProcessingBehaviour>();
            if (current != null)
                return true;
            return usePPB;
        }
        bool active = ppb.IsActiveAndEnabled;
        if (active != usePPB)
            return true;
        return active ? ppb.TargetRT != texture : stageCamera!.TargetTexture != texture;
    }

    private void UpdateFieldOfView()
    {
        if (!KeepHorinzonalFov || stageCamera == null)
            return;
        float aspect = stageCamera.Aspect;
        if (aspect == CachedAspect)
            return;
        CachedAspect = aspect;
        stageCamera.FieldOfView = KeepHorizontalFov(RefVertialFoV, refAspect, aspect, Screen.Width, Screen.Height);
    }

    /// <summary>
    /// The vertical field of view that shows the horizontal extent of <paramref name="refFov"/> at the reference
    /// aspect on a texture of <paramref name="aspect"/>, widened on screens wider than the reference (to 0.01).
    /// </summary>
    internal static float KeepHorizontalFov(float refFov, float refAspect, float aspect, int screenWidth, int screenHeight)
    {
        float h = fovV2H(refFov, refAspect);
        float v = fovH2V(h, aspect);
        float screen = screenWidth * 100 / Math.Max(1, screenHeight) * 0.01f;
        float reference = refAspect - refAspect % 0.01f;
        return screen > reference ? v * (screen / reference) : v;
    }
}
