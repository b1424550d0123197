using System.Numerics;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// The front door of the custom shadow map: owns the one <see cref="ShadowCamera"/> (made on first demand, inactive,
/// under the persistent root "ShadowCameraRoot"), decides whether it may run (on exactly while the quality flag
/// <see cref="GameQualitySettings.LowShadow"/> is off, heard through the quality change event, which keeps its native
/// subscribers over a reload), gives it its light and forwards the fitting settings to its adjuster. Participants
/// register through <see cref="ShadowMapHelper"/>. Every forwarding member does nothing without a shadow camera.
/// Main thread.
/// </summary>
[LuaBind]
public sealed class ShadowMapManager : Singleton<ShadowMapManager>
{
    static ShadowMapManager()
    {
        ResetRegistry.Register("ShadowMapManager.Statics", static () =>
        {
            ApplicationStopped = false;
            SoftShadowEnable = false;
        });
    }

    /// <summary>The caster shader's asset in the shader bundle: no material names it, so the manager loads it for the shadow camera.</summary>
    public const string CasterShaderAssetName = "shadow_caster.shader";

    /// <summary>The smallest and largest shadow map edge, in pixels.</summary>
    public const int MinTextureSize = 256, MaxTextureSize = 4096;

    private readonly SceneObject _container;
    private readonly Action<int, int> _onQualityChanged;
    private ShadowCamera? _shadowCamera;
    private AssetLoader? _casterShaderLoader;
    private bool _enabled;

    /// <summary>Set when the application quits (or by scripts): no shadow camera is made any more, and the light, size and refresh calls do nothing.</summary>
    public static bool ApplicationStopped { get; set; }

    /// <summary>The last soft-shadow choice.</summary>
    public static bool SoftShadowEnable { get; set; }

    /// <summary>Made once, by <see cref="Singleton{T}.Instance"/>.</summary>
    [LuaIgnore]
    public ShadowMapManager()
    {
        _container = new SceneObject("ShadowCameraRoot");
        SceneManager.DontDestroyOnLoad(_container);
        _container.Transform.Position = Vector3.Zero;
        _container.Transform.Rotation = Quaternion.Identity;
        _container.Transform.LocalScale = Vector3.One;
        _enabled = QualitySettings.Shadows != ShadowMode.Disable;
        _onQualityChanged = OnGameQualityChanged;
        GameQualitySettings.GameQualityChanged.Add(_onQualityChanged);
    }

    /// <summary>The root object, or none once <see cref="Destroy"/> ran.</summary>
    public SceneObject? Root => EngineObject.IsAlive(_container) ? _container : null;

    /// <summary>Whether shadows may run (the quality allows them).</summary>
    [LuaIgnore]
    public bool IsShadowEnabled => _enabled;

    /// <summary>The shadow camera, made (inactive) on first demand; none once stopped or without a root.</summary>
    public ShadowCamera? ShadowCamera
    {
        get
        {
            if (EngineObject.IsAlive(_shadowCamera))
                return _shadowCamera;
            if (ApplicationStopped || Root is null)
                return null;
            LoadCasterShader();
            var obj = new SceneObject("ShadowCamera");
            obj.Transform.SetParent(_container.Transform, false);
            _shadowCamera = obj.AddComponent<ShadowCamera>();
            if (SoftShadowEnable)
                _shadowCamera.SetSoftShadow(true);
            obj.SetActive(false);
            return _shadowCamera;
        }
    }

    /// <summary>The shadow camera's adjuster, or none when there is no shadow camera.</summary>
    public ShadowCameraAdjuster? ShadowCameraAdjuster => ShadowCamera?.Adjuster;

    /// <summary>Stops hearing quality changes and destroys the root (and the shadow camera); no new camera is made after.</summary>
    public void Destroy()
    {
        GameQualitySettings.GameQualityChanged.Remove(_onQualityChanged);
        if (EngineObject.IsAlive(_container))
            EngineObject.DestroyImmediate(_container);
        _shadowCamera = null;
    }

    /// <summary>Gives the shadow camera its light (active, running when shadows may run) or takes this light away (inactive).</summary>
    public static void SetLight(Light light, bool active)
    {
        if (ApplicationStopped)
            return;
        ShadowMapManager manager = Instance;
        ShadowCamera? camera = manager.ShadowCamera;
        if (camera is null)
            return;
        if (active)
        {
            camera.light = light;
            camera.SceneObject.SetActive(manager._enabled);
            return;
        }
        if (light is not null && ReferenceEquals(camera.light, light))
        {
            camera.light = null;
            camera.SceneObject.SetActive(false);
        }
    }

    /// <summary>Takes the light away from an existing shadow camera and deactivates it.</summary>
    public static void ClearLight()
    {
        if (ApplicationStopped || Existing() is not { } camera)
            return;
        camera.light = null;
        camera.SceneObject.SetActive(false);
    }

    /// <summary>Active: the view camera := <paramref name="camera"/>; inactive: cleared when it is this camera.</summary>
    public static void SetViewCamera(Camera camera, bool active)
    {
        if (Adjuster() is not { } adjuster)
            return;
        if (active)
            adjuster.ViewCamera = camera;
        else if (camera is not null && ReferenceEquals(adjuster.ViewCamera, camera))
            adjuster.ClearViewCamera();
    }

    /// <summary>The part of the view camera's rectangle whose frustum is fitted.</summary>
    public static void SetViewCameraViewport(float x, float y, float width, float height)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(x), $"SHADOW: ShadowMapManager.SetViewCameraViewport takes finite numbers, not ({x}, {y}, {width}, {height}).");
        if (Adjuster() is { } adjuster)
            adjuster.cullViewport = new Rect(x, y, width, height);
    }

    /// <summary>Ground mode and the view camera's height above the ground.</summary>
    public static void SetViewCameraLand(bool active, float height) => Adjuster()?.SetViewCameraLand(active, height);

    /// <summary>Declares or withdraws a layer drawn into the shadow map (<see cref="ShadowCameraAdjuster.SetVisibleLayer"/>).</summary>
    public static void SetVisibleLayer(string name, int layer, bool visible) => Adjuster()?.SetVisibleLayer(name, layer, visible);

    /// <summary>Withdraws every declared layer.</summary>
    public static void ClearVisibleLayer() => Adjuster()?.ClearVisibleLayer();

    /// <summary>The dynamic caster of <paramref name="go"/>, following <paramref name="anchor"/> with <paramref name="radius"/>.</summary>
    public static void AddSceneObject(SceneObject go, SceneObject anchor, float radius)
    {
        if (go is not null && anchor is not null)
            Adjuster()?.AddSceneObject(go, anchor, radius);
    }

    /// <summary>Removes the dynamic caster of <paramref name="go"/>.</summary>
    public static void RemoveSceneObject(SceneObject go) => Adjuster()?.RemoveSceneObject(go);

    /// <summary>Removes every dynamic caster.</summary>
    public static void RemoveAllSceneObjects() => Adjuster()?.RemoveAllSceneObjects();

    /// <summary>The static caster <paramref name="name"/> at (x, y, z) with <paramref name="radius"/>.</summary>
    public static void AddStaticBounds(string name, float x, float y, float z, float radius)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), $"SHADOW: ShadowMapManager.AddStaticBounds('{name}') takes a finite position and a finite radius of 0 or more, not ({x}, {y}, {z}) and {radius}.");
        if (name is not null)
            Adjuster()?.AddStaticBounds(name, new Vector3(x, y, z), radius);
    }

    /// <summary>Removes the static caster <paramref name="name"/>.</summary>
    public static void RemoveStaticBounds(string name) => Adjuster()?.RemoveStaticBounds(name);

    /// <summary>Removes every static caster.</summary>
    public static void RemoveAllStaticBounds() => Adjuster()?.RemoveAllStaticBounds();

    /// <summary>
    /// The shadow map's edge in pixels: a power of two from 256 to 4096 (anything else is refused with an error
    /// naming the value, and the size stays).
    /// </summary>
    public static void SetTextureSize(int width)
    {
        if (width < MinTextureSize || width > MaxTextureSize || (width & (width - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(width), width, $"SHADOW: the shadow map's size is a power of two from {MinTextureSize} to {MaxTextureSize}, not {width}.");
        if (ApplicationStopped || Instance.ShadowCamera is not { } camera)
            return;
        camera.TextureSize = width;
    }

    /// <summary>True: timed refits stop (the frustum stays as it is).</summary>
    public static void SetShadowFrustrumStatic(bool isStatic)
    {
        if (Adjuster() is { } adjuster)
            adjuster.IsStatic = isStatic;
    }

    /// <summary>Refits and updates an existing shadow camera now.</summary>
    public static void RefreshShadow()
    {
        if (!ApplicationStopped)
            Existing()?.Refresh();
    }

    /// <summary>Seconds of game time between timed refits.</summary>
    public static void SetUpdateInterval(float interval)
    {
        if (!float.IsFinite(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "SHADOW: the refit interval must be a finite number of seconds.");
        if (Adjuster() is { } adjuster)
            adjuster.updateInterval = interval;
    }

    /// <summary>Soft shadow filtering on or off (kept for shadow cameras made later).</summary>
    public static void SetSoftShadow(bool isOn)
    {
        SoftShadowEnable = isOn;
        Existing()?.SetSoftShadow(isOn);
    }

    // Only a change of the reduced-shadow flag touches the camera.
    private void OnGameQualityChanged(int newLevel, int oldLevel)
    {
        bool low = GameQualitySettings.LowShadow;
        if (_enabled != low)
            return;
        if (ShadowCamera is { } camera)
        {
            if (low)
                camera.SceneObject.SetActive(false);
            else if (camera.light is not null)
                camera.SceneObject.SetActive(true);
        }
        _enabled = !low;
    }

    // Out of the shader bundle through the loader factory, once, while the game's resources run; the loader is
    // kept for the process (the shader belongs to its bundle). A shader already known by its name is not loaded.
    private void LoadCasterShader()
    {
        if (_casterShaderLoader is not null || Gorsel.Engine.Assets.Shader.Find(ShadowCamera.kShadowCasterShaderName) is { } known
            && known.Name == ShadowCamera.kShadowCasterShaderName || !ResourceModule.HasInstance)
            return;
        _casterShaderLoader = LoaderFactory.LoadAsset(ShaderModule.ShaderBundlePath, LoaderMode.Sync);
        // Decoding the shader registers it under its name.
        _casterShaderLoader.Bundle?.LoadAsset<Gorsel.Engine.Assets.Shader>(CasterShaderAssetName);
    }

    private static ShadowCamera? Existing() => Instance._shadowCamera is { IsDestroyed: false } c ? c : null;

    private static ShadowCameraAdjuster? Adjuster() => Instance.ShadowCameraAdjuster;
}
