using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A view of the scene: orthographic or perspective, looking along its object's forward (+Z) axis. It clears as its
/// <see cref="ClearFlags"/> say, draws the layers of its <see cref="CullingMask"/> into its viewport
/// <see cref="Rect"/> of the screen or of its <see cref="TargetTexture"/>, and cameras draw in increasing
/// <see cref="Depth"/>. Screen coordinates are pixels with the origin at the bottom left; viewport coordinates are
/// 0-1 over the camera's rectangle. Main thread only.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_enabled = new();

    /// <summary>Screen size used when no host is running (tests that build cameras without one).</summary>
    public static Vector2 FallbackScreenSize { get; set; } = new(1280, 720);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit mask of the layers drawn; -1 draws all.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get; set; }

    /// <summary>The viewport as fractions of the target (x, y from the bottom left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Off-screen target; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool AllowHdr { get; set; } = true;

    public bool AllowMsaa { get; set; } = true;

    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
            {
                if (s_enabled[i].SceneObject.Tag == "MainCamera")
                    return s_enabled[i];
            }
            return null;
        }
    }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>Width and height of what the camera draws into, in pixels.</summary>
    public Vector2 TargetSize => TargetTexture != null
        ? new Vector2(TargetTexture.Width, TargetTexture.Height)
        : Hosting.GameHost.Current is { } host ? new Vector2(host.Device.Width, host.Device.Height) : FallbackScreenSize;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0f, 1f), y0 = Math.Clamp(r.YMin, 0f, 1f);
            float x1 = Math.Clamp(r.XMax, 0f, 1f), y1 = Math.Clamp(r.YMax, 0f, 1f);
            return Mathematics.Rect.MinMax(x0 * size.X, y0 * size.Y, x1 * size.X, y1 * size.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>World to camera space; camera space looks down -Z, as GL projections expect.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = MathF.Max(FarClipPlane, near + 1e-4f);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, near, far);
            }
            float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, MathF.Max(near, 1e-4f), far);
        }
    }

    /// <summary>World space to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Takes every setting of another camera (not its position or object).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        Rect = other.Rect;
        TargetTexture = other.TargetTexture;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        UseOcclusionCulling = other.UseOcclusionCulling;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Viewport point (0-1, z = distance from the camera) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>Screen pixel (z = distance from the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at a viewport point, z being the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        // The distance is along the view axis, not along the ray.
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (along == 0 ? 0 : viewport.Z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point (orthographic rays start on the camera's plane).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = Transform;
        Vector3 forward = t.Forward, right = t.Right, up = t.Up;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Ray(t.Position + right * (nx * w) + up * (ny * h), forward);
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        var dir = Vector3.Normalize(forward + right * (nx * tan * Aspect) + up * (ny * tan));
        return new Ray(t.Position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <inheritdoc/>
    protected internal override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Enabled cameras sorted by depth (stable), into a caller's list. Allocates nothing once the list is big enough.</summary>
    public static void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth)
                at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Forgets every camera (engine reset).</summary>
    internal static void ResetAll() => s_enabled.Clear();
}
