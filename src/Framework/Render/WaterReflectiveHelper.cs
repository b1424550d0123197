using System.Numerics;
using Brisle.Binding;
using Framework.CameraSystem;
using Framework.Settings;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// A water surface's reflection: when the viewing camera has moved or turned since the last render, a hidden camera
/// renders the scene mirrored in the surface's plane (near plane on the surface, so nothing below it shows) at a
/// quarter of the viewer's resolution into "_ReflectTex", with its view-projection in "_ReflectVP". Under
/// <see cref="GameQualitySettings.LowReflection"/> the surface hides until the flag clears again. Main thread.
/// </summary>
[LuaBind]
public sealed class WaterReflectiveHelper : Component, IWillRenderObject
{
    private static bool s_IsRendering;
    private readonly Action<int, int> _qualityChanged;
    private bool _hiddenForQuality;

    public WaterReflectiveHelper()
    {
        _qualityChanged = OnQualityChanged;
    }

    /// <summary>Distance the clip plane is pushed along the normal.</summary>
    public float clipPlaneOffset = 0.05f;

    /// <summary>What the reflection shows.</summary>
    public int reflectLayers = -1;

    /// <summary>The viewing camera; none: the camera manager's main camera.</summary>
    public Camera? CatchCamera;

    public int uiLayer;
    public RenderTexture? m_ReflectionTexture;
    public readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];
    public Vector3 lastPosition;
    public Vector3 lastRotation;

    /// <summary>Number of reflection renders so far (benchmarks).</summary>
    public static long RenderCount { get; private set; }

    /// <summary>Releases the texture and the reflection cameras.</summary>
    public void Release()
    {
        if (m_ReflectionTexture != null)
            m_ReflectionTexture.DestroyAsset();
        m_ReflectionTexture = null;
        foreach (Camera camera in m_ReflectionCameras.Values)
        {
            if (!camera.IsDestroyed)
                DestroyImmediate(camera.SceneObject);
        }
        m_ReflectionCameras.Clear();
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnWillRenderObject(Renderer renderer, Camera camera) => RenderCamRefl();

    /// <summary>The per-render step: re-renders the reflection when the viewer moved or turned.</summary>
    public void RenderCamRefl()
    {
        Camera? source = CatchCamera ?? CameraManager.GetMainCamera() ?? Camera.Main;
        if (source == null)
            return;
        Vector3 position = source.Transform.Position, rotation = source.Transform.EulerAngles;
        if (PlanarReflection.Same(position, lastPosition) && PlanarReflection.Same(rotation, lastRotation) && m_ReflectionTexture != null)
            return;
        lastPosition = position;
        lastRotation = rotation;
        Renderer? surface = GetComponent<Renderer>();
        if (!IsActiveAndEnabled || surface?.SharedMaterial == null)
            return;
        if (GameQualitySettings.LowReflection)
        {
            Release();
            surface.Enabled = false;
            _hiddenForQuality = true;
            return;
        }
        if (s_IsRendering)
            return;
        s_IsRendering = true;
        try
        {
            Render(source, surface);
        }
        finally
        {
            s_IsRendering = false;
        }
    }

    private void Render(Camera source, Renderer surface)
    {
        Gorsel.Engine.Mathematics.Rect pixels = source.PixelRect;
        int width = Math.Max(1, (int)pixels.Width / 4), height = Math.Max(1, (int)pixels.Height / 4);
        if (m_ReflectionTexture == null || m_ReflectionTexture.IsDestroyed || m_ReflectionTexture.Width != width || m_ReflectionTexture.Height != height)
        {
            m_ReflectionTexture?.DestroyAsset();
            m_ReflectionTexture = new RenderTexture(width, height, 16, "__WaterReflection" + InstanceId);
        }
        Camera reflection = GetReflectionCamera(source);
        PlanarReflection.CopySettings(source, reflection);
        float fieldOfView = source.FieldOfView;
        if (!source.Orthographic)
            source.FieldOfView = Math.Min(179f, fieldOfView * 1.05f);
        Vector3 point = Transform.Position, normal = Vector3.Normalize(Transform.Up);
        Matrix4x4 mirror = PlanarReflection.GetReflectionMatrix(point, normal, clipPlaneOffset, 2f);
        PlanarReflection.Aim(source, reflection, mirror, point, normal, clipPlaneOffset);
        surface.SharedMaterial!.SetMatrix("_ReflectVP", reflection.WorldToCameraMatrix * reflection.ProjectionMatrix);
        int layer = SceneObject.Layer;
        SceneObject.Layer = uiLayer;
        // The surface moves to the UI layer, which the reflection never shows: it must not reflect itself.
        reflection.CullingMask = reflectLayers & ~(1 << uiLayer);
        reflection.TargetTexture = m_ReflectionTexture;
        bool inverted = GraphicsState.InvertCulling;
        SceneLighting lighting = SceneLighting.Active;
        bool fog = lighting.Fog;
        GraphicsState.InvertCulling = true;
        lighting.Fog = false;
        m_ReflectionTexture.DiscardContents();
        try
        {
            reflection.Render();
            RenderCount++;
        }
        finally
        {
            lighting.Fog = fog;
            GraphicsState.InvertCulling = inverted;
            SceneObject.Layer = layer;
            source.FieldOfView = fieldOfView;
        }
        surface.SharedMaterial!.SetTexture("_ReflectTex", m_ReflectionTexture);
    }

    private Camera GetReflectionCamera(Camera source)
    {
        if (m_ReflectionCameras.TryGetValue(source, out Camera? camera) && !camera.IsDestroyed)
            return camera;
        var obj = new SceneObject("WaterReflectionCam for " + source.SceneObject.Name);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        camera = obj.AddComponent<Camera>();
        obj.AddComponent<Skybox>();
        camera.Enabled = false;
        m_ReflectionCameras[source] = camera;
        return camera;
    }

    // A surface hidden for quality shows again once the flag clears.
    private void OnQualityChanged(int newLevel, int oldLevel)
    {
        if (!_hiddenForQuality || GameQualitySettings.LowReflection)
            return;
        _hiddenForQuality = false;
        if (GetComponent<Renderer>() is { } surface)
            surface.Enabled = true;
        lastPosition = new Vector3(float.NaN);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ReflectivePrograms.Register();
        uiLayer = GameConfig.UILayer;
        GetComponent<Renderer>()?.AddWillRenderListener(this);
        GameQualitySettings.GameQualityChanged.Add(_qualityChanged);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GetComponent<Renderer>()?.RemoveWillRenderListener(this);
        GameQualitySettings.GameQualityChanged.Remove(_qualityChanged);
        Release();
    }
}
