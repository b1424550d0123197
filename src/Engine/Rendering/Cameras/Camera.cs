using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A view of the scene: what it clears, with which colour, its drawing order (<see cref="Depth"/>,
/// lowest first), its projection and the part of the screen it covers. It looks along its
/// object's forward axis (+Z) with +Y up. Viewport points are 0-1 from the bottom-left of the
/// camera's rectangle with z the distance in front of the camera; screen points are pixels from
/// the bottom-left of the window. Enabled cameras are drawn by <see cref="CameraRenderPass"/>.
/// </summary>
public partial class Camera : Component
{
    static Camera()
    {
        ResetRegistry.Register("Camera.ResetAll", ResetAll, ResetOrder.Engine);
        ResetRegistry.Register("Camera.PreRender", ResetPreRender, ResetOrder.Engine);
    }

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = [];

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private readonly float[] _layerCullDistances = new float[32];

    /// <summary>What is cleared before this camera draws.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The clear colour.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera shows, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>True for a parallel projection (the UI's cameras), false for perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Positive(value, nameof(OrthographicSize));
    }

    /// <summary>Vertical field of view in degrees, for a perspective camera (above 0, below 180).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(FieldOfView), value, "CAMERA: the field of view is between 0 and 180 degrees.");
            _fieldOfView = value;
        }
    }

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen covered, 0-1 from the bottom-left (the whole screen by default).</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            if (!(value.Width > 0f && value.Height > 0f))
                throw new ArgumentOutOfRangeException(nameof(Rect), value, "CAMERA: the rectangle needs a width and a height above 0.");
            _rect = value;
        }
    }

    /// <summary>The covered part of the screen in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            (int width, int height) = TargetTexture is { } target ? (target.Width, target.Height) : ScreenSize();
            return new Rect(_rect.X * width, _rect.Y * height, _rect.Width * width, _rect.Height * height);
        }
    }

    /// <summary>Width over height of <see cref="PixelRect"/>.</summary>
    public float Aspect
    {
        get
        {
            Rect pixels = PixelRect;
            return pixels.Height > 0f ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>, or none.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
            {
                if (s_enabled[i].SceneObject.Tag == MainCameraTag)
                    return s_enabled[i];
            }
            return null;
        }
    }

    /// <summary>Number of enabled cameras.</summary>
    public static int EnabledCount => s_enabled.Count;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>Off-screen target; null draws to the screen. Its size replaces the screen's in <see cref="PixelRect"/>.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool AllowHdr { get; set; } = true;

    public bool AllowMsaa { get; set; } = true;

    /// <summary>
    /// The samples per pixel the camera renders with: the quality settings' level when it allows multisampling and
    /// the level is on, else 1. NOTE: neither renderer here draws multisampled yet; this is the count one would use.
    /// </summary>
    public int MsaaSampleCount => AllowMsaa && QualitySettings.AntiAliasing > 1 ? QualitySettings.AntiAliasing : 1;

    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>The shader every object is drawn with instead of its own, or none (<see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks the replacement shader's passes per material; empty for every pass.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every object with <paramref name="shader"/>: with a <paramref name="tag"/> (e.g. "RenderType") an
    /// object's material draws only the passes whose value of that tag equals the material's (objects whose
    /// material has no value are skipped); with the empty tag every pass draws for every object.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = tag ?? "";
    }

    /// <summary>Back to each object's own shader.</summary>
    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>World space to clip space (row vectors: v * M).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Per-layer cull distances, one per layer; 0 means the far plane.</summary>
    public ReadOnlySpan<float> LayerCullDistances => _layerCullDistances;

    /// <summary>Sets the per-layer cull distances (up to 32 values; layers past the span get 0).</summary>
    public void SetLayerCullDistances(ReadOnlySpan<float> distances)
    {
        Array.Clear(_layerCullDistances);
        distances[..Math.Min(distances.Length, 32)].CopyTo(_layerCullDistances);
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Takes every setting of another camera, and its position and rotation (not its object or layer).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        Orthographic = other.Orthographic;
        _orthographicSize = other._orthographicSize;
        _fieldOfView = other._fieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        _rect = other._rect;
        TargetTexture = other.TargetTexture;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        UseOcclusionCulling = other.UseOcclusionCulling;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    /// <summary>The ray from the camera through a viewport point (orthographic rays start on the camera's plane).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Transform t = Transform;
        if (Orthographic)
        {
            Vector3 start = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 0f));
            return new Ray(start, Vector3.Normalize(t.Forward));
        }
        Vector3 through = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(t.Position, Vector3.Normalize(through - t.Position));
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Forgets every camera (engine reset).</summary>
    internal static void ResetAll() => s_enabled.Clear();

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (by depth; equal depths in the order they were enabled). Allocates nothing when the list has room.</summary>
    public static void GetCamerasInDrawOrder(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < s_enabled.Count; i++)
        {
            Camera camera = s_enabled[i];
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > camera.Depth)
                at--;
            into.Insert(at, camera);
        }
    }

    /// <summary>
    /// World space to this camera's space: +X right, +Y up, +Z forward, in world units (scale ignored). Setting it
    /// overrides the transform's until <see cref="ResetWorldToCameraMatrix"/> (reflection cameras).
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } custom)
                return custom;
            Transform t = Transform;
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(cameraToWorld, out Matrix4x4 inverse);
            return inverse;
        }
        set => _customView = value;
    }

    /// <summary>
    /// Camera space (+Z forward) to clip space with x, y and z from -1 to 1 (row vectors: v * M). Setting it
    /// overrides the one the camera's settings give until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? GetDefaultProjection();
        set => _customProjection = value;
    }

    // The projection the field of view, clip planes, aspect and orthographic settings give.
    private Matrix4x4 GetDefaultProjection()
    {
        float near = NearClipPlane, far = FarClipPlane, aspect = Aspect;
        float depth = far - near;
        if (Orthographic)
        {
            return new Matrix4x4(
                1f / (_orthographicSize * aspect), 0f, 0f, 0f,
                0f, 1f / _orthographicSize, 0f, 0f,
                0f, 0f, 2f / depth, 0f,
                0f, 0f, -(far + near) / depth, 1f);
        }
        float f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>A world point as a viewport point (z: distance in front of the camera; negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        (float halfWidth, float halfHeight) = HalfExtents(local.Z);
        return new Vector3(0.5f + local.X / (2f * halfWidth), 0.5f + local.Y / (2f * halfHeight), local.Z);
    }

    /// <summary>A viewport point (z: distance in front of the camera) as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        (float halfWidth, float halfHeight) = HalfExtents(viewport.Z);
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight, viewport.Z);
        Transform t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>A world point in screen pixels (z as for viewport points).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point in pixels (z: distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A viewport point in screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect pixels = PixelRect;
        return new Vector3(pixels.X + viewport.X * pixels.Width, pixels.Y + viewport.Y * pixels.Height, viewport.Z);
    }

    /// <summary>A screen point in pixels as a viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect pixels = PixelRect;
        return new Vector3((screen.X - pixels.X) / pixels.Width, (screen.Y - pixels.Y) / pixels.Height, screen.Z);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => s_enabled.Remove(this);

    // Half the view's size at a distance: fixed for orthographic cameras, growing with distance for
    // perspective ones. A point on the camera plane has no projection; it maps far outside.
    private (float HalfWidth, float HalfHeight) HalfExtents(float distance)
    {
        float aspect = Aspect;
        if (Orthographic)
            return (_orthographicSize * aspect, _orthographicSize);
        float halfHeight = MathF.Tan(_fieldOfView * MathF.PI / 360f) * (MathF.Abs(distance) < 1e-6f ? 1e-6f : distance);
        return (halfHeight * aspect, halfHeight);
    }

    private static (int Width, int Height) ScreenSize()
    {
        IGraphicsDevice device = GameHost.Current?.Device
            ?? throw new InvalidOperationException("CAMERA: screen sizes need a running GameHost.");
        return (device.Width, device.Height);
    }

    private static float Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "CAMERA: the value must be a finite number above 0.");
        return value;
    }
}
