/*
 * Keeps a planar mirror texture up to date by rendering on demand. Start-up builds a child camera
 * and the texture, and places the texture on the renderer's material. From then on the renderer's
 * will-render callback drives the work: it derives a mirrored view from the target camera, renders
 * the child camera into the texture and restores the state it touched. Enabling and disabling
 * register the callback and control the texture's lifetime, while the camera is made once and kept
 * across them.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// A stand-alone mirror: its own camera renders the main camera's view mirrored in the surface's plane (its forward
/// axis, or up axis) into a texture of a fixed size or the main camera's size divided by <see cref="DownSample"/>
/// (at least 1), set on the material under <see cref="MirrorTextureName"/>. A re-enabled mirror makes its texture
/// again; the camera never renders without one. Main thread.
/// </summary>
[LuaBind]
public sealed class MirrorTexture : Component, IWillRenderObject
{
    /// <summary>
    /// Static, so it is shared by every mirror: while one mirror's camera renders, the callbacks
    /// this triggers on it or on other mirrors return at once instead of recursing.
    /// </summary>
    private static bool renderingMirror;

    public bool CustomTextureSize;
    public int TextureSizeWidth = 512;
    public int TextureSizeHeight = 512;
    public int DownSample = 1;
    public float AspectRatio;
    public bool NormalIsForward = true;
    public float ClipPlaneOffset = 0.07f;
    public float FarClipPlane = 100f;
    public int MirrorLayerMask = -1;
    public string MirrorTextureName = "_MirrorTex";

    [LuaIgnore]
    public Camera? mirrorCamera;

    [LuaIgnore]
    public Camera? targetCamera;

    [LuaIgnore]
    public RenderTexture? reflectionTexture;

    [LuaIgnore]
    public Renderer? mirrorRenderer;

    [LuaIgnore]
    public Material? mirrorMaterial;

    [LuaIgnore]
    public Matrix4x4 reflectionMatrix = Matrix4x4.Identity;

    public int ReflectionTargetTextureWidth;
    public int ReflectionTargetTextureHeight;
    public int MaterialID;

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnWillRenderObject(Renderer renderer, Camera camera) => RenderMirror();

    private void RenderMirror()
    {
        if (renderingMirror || !IsActiveAndEnabled || targetCamera == null || targetCamera.IsDestroyed || mirrorCamera == null
            || mirrorRenderer == null || !mirrorRenderer.Enabled || mirrorMaterial == null || reflectionTexture == null || reflectionTexture.IsDestroyed)
            return;
        renderingMirror = true;
        // Both values are overwritten below and restored in the finally block; otherwise the next
        // call would mirror a position that is already mirrored.
        Vector3 position = mirrorCamera.Transform.Position;
        float far = mirrorCamera.FarClipPlane;
        try
        {
            Vector3 point = Transform.Position;
            Vector3 normal = Vector3.Normalize(NormalIsForward ? Transform.Forward : Transform.Up);
            // The factor 2 gives a true mirror. With the normal (0, 1, 0), a point at height 0 and
            // an offset of 0.07, height y becomes 0.14 - y, so the effective plane lies at 0.07.
            reflectionMatrix = PlanarReflection.GetReflectionMatrix(point, normal, ClipPlaneOffset, 2f);
            // Vectors are rows here, so the left matrix acts first: world points are mirrored,
            // then taken into the target camera's space.
            Matrix4x4 view = reflectionMatrix * targetCamera.WorldToCameraMatrix;
            mirrorCamera.WorldToCameraMatrix = view;
            // The oblique near plane lies on the mirror, which cuts away geometry behind the
            // surface. The plane must be expressed in the mirrored view's space, hence the use of
            // view.
            mirrorCamera.ProjectionMatrix = targetCamera.CalculateObliqueMatrix(PlanarReflection.GetCameraSpacePlane(view, point, normal, ClipPlaneOffset));
            // Mirroring reverses triangle winding, so culling has to be inverted for this render
            // only.
            GraphicsState.InvertCulling = true;
            mirrorCamera.Transform.Position = Vector3.Transform(position, reflectionMatrix);
            mirrorCamera.FarClipPlane = FarClipPlane;
            // Bit 4 is always removed: the default mask of -1 renders every layer except layer 4.
            mirrorCamera.CullingMask = MirrorLayerMask & ~(1 << 4);
            mirrorCamera.Render();
        }
        finally
        {
            mirrorCamera.Transform.Position = position;
            mirrorCamera.FarClipPlane = far;
            GraphicsState.InvertCulling = false;
            renderingMirror = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => Create();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // On the first enable no camera exists yet, so only the listener is added here and Create
        // makes the texture.
        GetComponent<Renderer>()?.AddWillRenderListener(this);
        // A mirror enabled again after its texture was destroyed makes it anew.
        if (mirrorCamera != null && reflectionTexture == null)
            CreateTexture();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GetComponent<Renderer>()?.RemoveWillRenderListener(this);
        reflectionTexture?.DestroyAsset();
        reflectionTexture = null;
        if (mirrorCamera != null && !mirrorCamera.IsDestroyed)
            mirrorCamera.TargetTexture = null;
    }

    private void Create()
    {
        targetCamera = Camera.Main;
        if (targetCamera == null)
            return;
        mirrorRenderer = GetComponent<Renderer>();
        mirrorMaterial = mirrorRenderer?.SharedMaterial;
        MaterialID = Shader.PropertyToID(MirrorTextureName);
        var obj = new SceneObject("MirrorCameraOf" + targetCamera.SceneObject.Name);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        mirrorCamera = obj.AddComponent<Camera>();
        // Must be added before CopySettings, which looks for this component to copy the sky
        // material into.
        obj.AddComponent<Skybox>();
        // Disabled so that it draws only through the explicit Render call.
        mirrorCamera.Enabled = false;
        mirrorCamera.CullingMask = MirrorLayerMask;
        PlanarReflection.CopySettings(targetCamera, mirrorCamera);
        mirrorCamera.ClearFlags = targetCamera.ClearFlags;
        CreateTexture();
    }

    /// <summary>The texture's size: fixed, or the target camera's divided by the down-sample (at least 1 each way).</summary>
    [LuaIgnore]
    public (int Width, int Height) GetTextureSize()
    {
        if (CustomTextureSize)
            return (Math.Max(1, TextureSizeWidth), Math.Max(1, TextureSizeHeight));
        Gorsel.Engine.Mathematics.Rect pixels = targetCamera!.PixelRect;
        int d = Math.Max(1, DownSample);
        // The size is cut to an integer before the integer division: 1920 x 1080 with a
        // down-sample of 7 gives 274 x 154.
        return (Math.Max(1, (int)pixels.Width / d), Math.Max(1, (int)pixels.Height / d));
    }

    private void CreateTexture()
    {
        (ReflectionTargetTextureWidth, ReflectionTargetTextureHeight) = GetTextureSize();
        reflectionTexture = new RenderTexture(ReflectionTargetTextureWidth, ReflectionTargetTextureHeight, 16, "MirrorRenderTexture_" + InstanceId)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        mirrorMaterial?.SetTexture(MirrorTextureName, reflectionTexture);
        mirrorCamera!.TargetTexture = reflectionTexture;
    }
}
