using System.Numerics;
using Brisle.Binding;
using Framework.CameraSystem;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// A reflective floor: a reflection camera renders the scene mirrored in the floor's plane (world up through the
/// floor's position; factor <see cref="reflectScale"/> + 1) at half the source camera's resolution, in 16-bit colour
/// where the renderer has it, into "_ReflectTex", with its near plane on the floor so nothing below it shows. In
/// stable mode the reflection camera stays enabled and renders each frame with the view refreshed at each draw of
/// the floor; otherwise it renders once per draw.
/// Scripts and the UI model stages switch the source camera and pause the reflection. Off under
/// <see cref="GameQualitySettings.LowReflection"/>. Main thread.
/// </summary>
[LuaBind]
public sealed class ReflectivePlaneHelper : Component, IWillRenderObject
{
    private static bool s_IsRendering;
    private static bool s_formatReported;
    private readonly Action<int, int> _qualityChanged;

    static ReflectivePlaneHelper()
    {
        ResetRegistry.Register("ReflectivePlaneHelper.s_formatReported", () => s_formatReported = false);
    }

    public ReflectivePlaneHelper()
    {
        _qualityChanged = OnQualityChanged;
    }

    /// <summary>Stable mode: the reflection camera stays enabled and renders by itself.</summary>
    public bool Stable = true;

    public float clipPlaneOffset = 0.05f;

    /// <summary>The reflection factor is this + 1 (1: a true mirror).</summary>
    public float reflectScale = 1f;

    public int reflectLayers = -1;

    /// <summary>The source camera; none: the camera manager's main camera.</summary>
    public Camera? CatchCamera;

    [LuaIgnore]
    public Camera? oriCatchCam;

    /// <summary>Whether the reflection camera is active.</summary>
    public bool stableCamValid = true;

    [LuaIgnore]
    public RenderTexture? m_ReflectionTexture;

    [LuaIgnore]
    public readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];

    [LuaIgnore]
    public Camera? reflCam;

    [LuaIgnore]
    public ReflectiveCam? camScript;

    /// <summary>Number of on-demand reflection renders so far (benchmarks).</summary>
    public static long RenderCount { get; private set; }

    /// <summary>Enables or disables the reflection camera (when there is one) and records it.</summary>
    public void ActiveRender(bool active)
    {
        if (reflCam != null && !reflCam.IsDestroyed)
        {
            reflCam.Enabled = active && Stable;
            if (camScript != null)
                camScript.Enabled = active;
        }
        stableCamValid = active;
    }

    /// <summary>Reflects another source camera; nothing for none.</summary>
    public void ChangeCatchCam(Camera? cam)
    {
        if (cam == null)
            return;
        Release();
        CatchCamera = cam;
        if (!setupRefCamera())
        {
            ActiveRender(false);
            return;
        }
        ActiveRender(true);
        reflCam!.CullingMask = cam.CullingMask;
    }

    /// <summary>Back to the source camera set when the floor was enabled.</summary>
    public void RevertCatchCam()
    {
        Release();
        CatchCamera = oriCatchCam;
        ActiveRender(setupRefCamera());
    }

    /// <summary>Whether a reflection camera exists.</summary>
    public bool HasRefCam() => reflCam != null && !reflCam.IsDestroyed;

    /// <summary>The per-render step: refreshes the view (stable) or renders once (on demand).</summary>
    public void OnWillRenderObject()
    {
        if (GameQualitySettings.LowReflection)
            return;
        if (Stable)
        {
            if (stableCamValid)
                refreshRefCamera();
            return;
        }
        if (!refreshRefCamera() || s_IsRendering)
            return;
        s_IsRendering = true;
        try
        {
            m_ReflectionTexture?.DiscardContents();
            reflCam!.Render();
            RenderCount++;
        }
        finally
        {
            s_IsRendering = false;
        }
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnWillRenderObject(Renderer renderer, Camera camera) => OnWillRenderObject();

    /// <summary>Releases the texture (the floor's material lets go of it and shows no reflection) and the reflection cameras.</summary>
    public void Release()
    {
        if (m_ReflectionTexture != null)
        {
            // The pool hands a released texture to the next asker: the floor stops showing it and reflects
            // nothing (black, the property's default; a missing texture would sample as white).
            if (GetComponent<Renderer>()?.SharedMaterial is { } material && ReferenceEquals(material.GetTexture("_ReflectTex"), m_ReflectionTexture))
                material.SetTexture("_ReflectTex", NoReflection());
            RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        }
        m_ReflectionTexture = null;
        reflCam = null;
        camScript = null;
        foreach (Camera camera in m_ReflectionCameras.Values)
        {
            if (!camera.IsDestroyed)
                DestroyImmediate(camera.SceneObject);
        }
        m_ReflectionCameras.Clear();
    }

    private static Gorsel.Engine.Assets.Texture2D? s_noReflection;

    private static Gorsel.Engine.Assets.Texture2D NoReflection()
    {
        if (s_noReflection is null || s_noReflection.IsDestroyed)
            s_noReflection = new Gorsel.Engine.Assets.Texture2D("NoReflection", 1, 1, Gorsel.Engine.Assets.TextureFormat.RGBA32, [0, 0, 0, 255]);
        return s_noReflection;
    }

    private Camera? Source => CatchCamera ?? CameraManager.GetMainCamera() ?? Camera.Main;

    private bool CanReflect(Camera? source) =>
        !GameQualitySettings.LowReflection && source != null && IsActiveAndEnabled && GetComponent<Renderer>()?.SharedMaterial != null;

    /// <summary>Makes sure of the texture and the reflection camera for the source; false when the floor cannot reflect.</summary>
    [LuaIgnore]
    public bool setupRefCamera()
    {
        Camera? source = Source;
        if (!CanReflect(source))
            return false;
        Gorsel.Engine.Mathematics.Rect pixels = source!.PixelRect;
        int width = Math.Max(1, (int)pixels.Width / 2), height = Math.Max(1, (int)pixels.Height / 2);
        RenderTextureFormat format = GetReflectionFormat();
        if (m_ReflectionTexture == null || m_ReflectionTexture.IsDestroyed || m_ReflectionTexture.Width != width || m_ReflectionTexture.Height != height
            || m_ReflectionTexture.Format != format)
        {
            if (m_ReflectionTexture != null)
                RenderTexture.ReleaseTemporary(m_ReflectionTexture);
            m_ReflectionTexture = RenderTexture.GetTemporary(width, height, 16, format);
            m_ReflectionTexture.Name = "__PlaneReflection" + InstanceId;
        }
        m_ReflectionTexture.DiscardContents();
        if (!m_ReflectionCameras.TryGetValue(source, out Camera? camera) || camera.IsDestroyed)
        {
            var obj = new SceneObject("PlaneReflCam for " + source.SceneObject.Name) { Layer = GameConfig.ReflectionLayer };
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            camera = obj.AddComponent<Camera>();
            obj.AddComponent<Skybox>();
            camera.AllowHdr = false;
            camera.AllowMsaa = false;
            // Drawn before its source, so the floor shows this frame's reflection.
            camera.Depth = source.Depth - 1f;
            m_ReflectionCameras[source] = camera;
        }
        camera.Enabled = Stable;
        PlanarReflection.CopySettings(source, camera);
        camScript = camera.SceneObject.GetComponent<ReflectiveCam>() ?? camera.SceneObject.AddComponent<ReflectiveCam>();
        camScript.Stable = Stable;
        camScript.ParentPlane = SceneObject;
        reflCam = camera;
        camera.CullingMask = reflectLayers & ~(1 << GameConfig.UILayer);
        camera.TargetTexture = m_ReflectionTexture;
        GetComponent<Renderer>()!.SharedMaterial!.SetTexture("_ReflectTex", m_ReflectionTexture);
        return true;
    }

    /// <summary>
    /// The reflection texture's format: 16-bit colour where the current renderer can draw into it, else the default
    /// format (said once in the log).
    /// </summary>
    internal static RenderTextureFormat GetReflectionFormat()
    {
        if (SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565))
            return RenderTextureFormat.RGB565;
        if (!s_formatReported)
        {
            s_formatReported = true;
            EngineLog.Log("REFLECTION: the renderer cannot draw into RGB565 textures; floor reflections use ARGB32.");
        }
        return RenderTextureFormat.ARGB32;
    }

    /// <summary>Aims the reflection camera at the mirrored view of the source; false when it cannot.</summary>
    [LuaIgnore]
    public bool refreshRefCamera()
    {
        Camera? source = Source;
        if (!CanReflect(source) || reflCam == null || reflCam.IsDestroyed)
            return false;
        Vector3 point = Transform.Position;
        Matrix4x4 mirror = PlanarReflection.GetReflectionMatrix(point, Vector3.UnitY, clipPlaneOffset, reflectScale + 1f);
        PlanarReflection.Aim(source!, reflCam, mirror, point, Vector3.UnitY, clipPlaneOffset);
        return true;
    }

    private void OnQualityChanged(int newLevel, int oldLevel)
    {
        if (!Stable)
            return;
        if (GameQualitySettings.LowReflection)
            Release();
        else
            ActiveRender(setupRefCamera());
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ReflectivePrograms.Register();
        oriCatchCam = CatchCamera;
        GetComponent<Renderer>()?.AddWillRenderListener(this);
        ActiveRender(setupRefCamera());
        GameQualitySettings.GameQualityChanged.Add(_qualityChanged);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameQualitySettings.GameQualityChanged.Remove(_qualityChanged);
        GetComponent<Renderer>()?.RemoveWillRenderListener(this);
        Release();
    }
}
