using System.Collections;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Framework.Settings;
using Framework.Tools;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Framework.CameraSystem;

/// <summary>
/// The camera rig, loaded from one template: the group object, its "Cameras" child and the main camera on
/// "Cameras/MainCamera". It owns what belongs to the camera: the field of view (widened on screens narrower
/// than 16:9) with its blend, the battle field of view, value blends reported to scripts, scene occlusion,
/// orthographic settings and access to components on the main camera. The manager hangs the group object
/// under the active controller node. Main thread.
/// </summary>
[LuaBind]
public sealed class CameraGroup
{
    private const string Area = "CAMERA";
    private const float designScale = 1.7777778f;

    private readonly string _cameraPath;
    private readonly Camera? mainCamera;
    private readonly int preMaskValue = -1;
    private readonly int actorLayers;
    private readonly Action<int, int> _qualityHandler;
    private float nowFov;
    private FrameTask? fovTweenCorou;
    private Tween? tweenFov;
    private LuaFunction? _tweenFunc;
    private bool mainCameraBeforeMovie = true;
    private bool _destroyed;
    private Animator? shakeAC;
    private BaseLoader? cameraLoader;

    /// <summary>The controller of the screen shake animator on "Cameras".</summary>
    [LuaIgnore]
    public const string ShakeControllerPath = "Animators/Special/CameraShake.controller";

    /// <summary>Loads the template of <paramref name="cameraPath"/> synchronously and sets the rig up.</summary>
    internal CameraGroup(string cameraPath)
    {
        _cameraPath = cameraPath;
        actorLayers = (1 << GameConfig.EffectLayer) + (1 << GameConfig.PlayerLayer) + (1 << GameConfig.MainPlayerLayer);
        _qualityHandler = OnGameQualityChanged;
        groupGo = CameraManager.InstantiateTemplate(cameraPath);
        if (groupGo != null)
        {
            shakeGo = groupGo.Transform.Find("Cameras")?.SceneObject;
            if (shakeGo == null)
                Gorsel.Engine.Core.EngineLog.Error($"CAMERA: template '{cameraPath}' has no 'Cameras' child");
            SetupShake();
            mainCamera = groupGo.Transform.Find("Cameras/MainCamera")?.SceneObject.GetComponent<Camera>();
            if (mainCamera != null)
                preMaskValue = mainCamera.CullingMask;
            WidthMatchScale = ComputeWidthMatchScale(Screen.Width, Screen.Height);
        }
        GameQualitySettings.GameQualityChanged.Add(_qualityHandler);
        CheckEnableFlare();
    }

    /// <summary>The group object (the template's clone).</summary>
    public SceneObject? groupGo { get; set; }

    /// <summary>The "Cameras" child.</summary>
    public SceneObject? shakeGo { get; set; }

    /// <summary>Factor on every field of view set on the main camera (1 for screens at least as wide as 16:9).</summary>
    public float WidthMatchScale { get; internal set; } = 1f;

    /// <summary>The battle field of view.</summary>
    public float BattleFov { get; private set; } = 25f;

    /// <summary>The main camera, or null.</summary>
    [LuaIgnore]
    public Camera? MainCamera => mainCamera != null && !mainCamera.IsDestroyed ? mainCamera : null;

    /// <summary>True while a field-of-view blend runs.</summary>
    [LuaIgnore]
    public bool IsFovBlending => fovTweenCorou != null;

    /// <summary>The width factor of a screen: 1 at 16:9 or wider, else 16/9 × short / long.</summary>
    internal static float ComputeWidthMatchScale(int width, int height)
    {
        float longSide = Math.Max(width, height), shortSide = Math.Max(1, Math.Min(width, height));
        return longSide / shortSide > designScale ? 1f : designScale * shortSide / longSide;
    }

    /// <summary>Destroys the group object (and its cameras) and leaves the quality event.</summary>
    public void OnDestroy()
    {
        // The quality event keeps its handlers until they leave: a group replaced by every
        // SetCameraGroup would otherwise stay subscribed for the rest of the process.
        GameQualitySettings.GameQualityChanged.Remove(_qualityHandler);
        CancelFov();
        KillTween();
        ReleaseScreenShake();
        _destroyed = true;
        EngineUtils.Destroy(groupGo);
    }

    /// <summary>The screen shake animator on "Cameras", or none (never made, or released).</summary>
    [LuaIgnore]
    public Animator? ShakeAnimator => shakeAC != null && !shakeAC.IsDestroyed ? shakeAC : null;

    /// <summary>Plays the shake state <paramref name="shakeName"/> from its start, making the shake animator again when it was released.</summary>
    public void ScreenShake(string shakeName)
    {
        ArgumentNullException.ThrowIfNull(shakeName);
        if (ShakeAnimator == null)
            SetupShake();
        ShakeAnimator?.Play(shakeName, -1, 0f);
    }

    /// <summary>Clears the shake animator's controller and gives its loader back; the animator component stays on "Cameras".</summary>
    public void ReleaseScreenShake()
    {
        if (shakeAC == null)
            return;
        if (!shakeAC.IsDestroyed)
            shakeAC.RuntimeAnimatorController = null;
        if (cameraLoader != null)
            CameraManager.Templates.Release(cameraLoader, false);
        cameraLoader = null;
        shakeAC = null;
    }

    // The shake animator sits on "Cameras", the main camera's parent, so a shake moves every camera of the rig.
    private void SetupShake()
    {
        if (shakeGo == null || shakeGo.IsDestroyed)
            return;
        shakeAC = shakeGo.GetOrAddComponent<Animator>();
        if (cameraLoader != null)
            CameraManager.Templates.Release(cameraLoader, false);
        cameraLoader = CameraManager.Templates.LoadAsset(ShakeControllerPath, out object? asset);
        if (asset is RuntimeAnimatorController controller)
            shakeAC.RuntimeAnimatorController = controller;
        else
            Gorsel.Engine.Core.EngineLog.Log($"CAMERA: '{ShakeControllerPath}' is no animator controller; screen shakes of '{_cameraPath}' play nothing");
    }

    /// <summary>Sets the battle field of view.</summary>
    public void SetBattleFov(float fov) => BattleFov = fov;

    /// <summary>Blends to the battle field of view.</summary>
    [LuaIgnore]
    public void ChangeToBattleFov(float duration) => SetFov(BattleFov, duration);

    /// <summary>Sets the field of view (degrees, before the width factor), blended over <paramref name="duration"/> seconds when above 0.</summary>
    public void SetFov(float fov, float duration)
    {
        CheckFov(fov);
        if (MainCamera == null)
            return;
        CancelFov();
        if (duration > 0f && nowFov != fov && Steward.Instance is { } host)
        {
            fovTweenCorou = host.StartTask(CoFov(nowFov, fov, duration));
            return;
        }
        SetCameraFov(fov);
    }

    /// <summary>Stops a running field-of-view blend.</summary>
    [LuaIgnore]
    public void CancelFov()
    {
        if (fovTweenCorou == null)
            return;
        Steward.Instance?.StopTask(fovTweenCorou);
        fovTweenCorou = null;
    }

    /// <summary>Sets the field of view at once: <see cref="GetNowFov"/> answers it, the camera gets it times the width factor, kept within (0, 180).</summary>
    [LuaIgnore]
    public void SetCameraFov(float fov)
    {
        CheckFov(fov);
        nowFov = fov;
        if (MainCamera is { } camera)
            camera.FieldOfView = Math.Clamp(WidthMatchScale * fov, 0.01f, 179.99f);
    }

    /// <summary>The last field of view set through the group, before the width factor.</summary>
    public float GetNowFov() => nowFov;

    private static void CheckFov(float fov)
    {
        if (!float.IsFinite(fov))
            throw new ArgumentOutOfRangeException(nameof(fov), fov, "CameraGroup: the field of view must be a finite number of degrees.");
    }

    // Each frame until the duration has passed, then the end value itself.
    private IEnumerator CoFov(float start, float end, float duration)
    {
        float began = Time.TimeSinceStart;
        while (true)
        {
            float elapsed = Time.TimeSinceStart - began;
            if (elapsed >= duration)
                break;
            if (MainCamera != null)
                SetCameraFov(start + (end - start) * elapsed / duration);
            yield return null;
        }
        fovTweenCorou = null;
        if (MainCamera != null)
            SetCameraFov(end);
    }

    /// <summary>Enables or disables the main camera component.</summary>
    public void EnableCameraRender(bool enable)
    {
        if (MainCamera is { } camera)
            camera.Enabled = enable;
    }

    /// <summary>True keeps the main camera's enabled state for the movie; false puts that state back.</summary>
    public void EnableMovieCameraRender(bool enable)
    {
        if (MainCamera is not { } camera)
            return;
        if (enable)
            mainCameraBeforeMovie = camera.Enabled;
        else
            EnableCameraRender(mainCameraBeforeMovie);
    }

    /// <summary>
    /// Blends (x, y of node 2's anchor, the field of view) to <paramref name="posAndFov"/> over <paramref name="duration"/>
    /// seconds with ease <paramref name="easeType"/>, calling <paramref name="luaFunc"/> with the three values on every
    /// step; with no duration it is called once with the end values.
    /// </summary>
    public void SetPosAndFov(Vector3 posAndFov, float duration, LuaFunction? luaFunc, int easeType)
    {
        Transform node = CameraManager.GetControlNodeTransform(2)
            ?? throw new InvalidOperationException("CameraGroup.SetPosAndFov: there is no controller node 2 with an anchor.");
        Vector3 p = node.Position;
        var start = new Vector4(p.X, p.Y, nowFov, 0f);
        Blend(start, new Vector4(posAndFov, 0f), 3, duration, luaFunc, easeType);
    }

    /// <summary>The same blend over four values from <paramref name="startValue"/>.</summary>
    public void SetFullPosAndFov(Vector4 startValue, Vector4 endValue, float duration, LuaFunction? luaFunc, int easeType) =>
        Blend(startValue, endValue, 4, duration, luaFunc, easeType);

    private void Blend(Vector4 start, Vector4 end, int count, float duration, LuaFunction? luaFunc, int easeType)
    {
        if (duration <= 0f)
        {
            Report(luaFunc, end, count);
            luaFunc?.Dispose();
            return;
        }
        KillTween();
        _tweenFunc = luaFunc;
        float k = 0f;
        Tweener<float> tween = Tweens.To(() => k, v => k = v, 1f, duration).SetEase((Ease)easeType);
        tween.OnUpdate(() =>
        {
            if (ReferenceEquals(tweenFov, tween))
                Report(_tweenFunc, start + (end - start) * k, count);
        });
        tween.OnComplete(() =>
        {
            if (!ReferenceEquals(tweenFov, tween))
                return;
            tweenFov = null;
            _tweenFunc = ScriptCall.Release(_tweenFunc);
        });
        tweenFov = tween;
    }

    private static void Report(LuaFunction? f, Vector4 v, int count)
    {
        if (count == 3)
            ScriptCall.Call(f, Area, v.X, v.Y, v.Z);
        else
            ScriptCall.Call(f, Area, v.X, v.Y, v.Z, v.W);
    }

    private void KillTween()
    {
        Tween? running = tweenFov;
        tweenFov = null;
        running?.Kill();
        _tweenFunc = ScriptCall.Release(_tweenFunc);
    }

    /// <summary>
    /// Enables or disables the audio listener on the "Cameras" object and answers true; false (nothing changed)
    /// when that object or its listener is missing. While the scene's only listener is off, nothing is heard.
    /// </summary>
    public bool SetAudioListener(bool enable)
    {
        if (shakeGo is not { IsDestroyed: false } cameras || cameras.GetComponent<Gorsel.Engine.Audio.AudioListener>() is not { } listener)
            return false;
        listener.Enabled = enable;
        return true;
    }

    /// <summary>Sets the main camera's orthographic flag.</summary>
    public void SetCameraOrthographic(bool v)
    {
        if (MainCamera is { } camera)
            camera.Orthographic = v;
    }

    /// <summary>The main camera's orthographic size; −1 without a main camera (writes are then ignored).</summary>
    public float CameraOrthographicSize
    {
        get => MainCamera?.OrthographicSize ?? -1f;
        set
        {
            if (MainCamera is { } camera)
                camera.OrthographicSize = value;
        }
    }

    /// <summary>
    /// Lens flare only above quality level 2: the main camera's <see cref="FlareLayer"/> is enabled exactly at
    /// levels 3 to 5, and that is the answer; false, with nothing changed, without a main camera or flare layer.
    /// </summary>
    [LuaIgnore]
    public bool CheckEnableFlare()
    {
        if (MainCamera is not { } camera || camera.SceneObject.GetComponent<FlareLayer>() is not { } flare)
            return false;
        flare.Enabled = GameQualitySettings.QualityLevel > 2;
        return flare.Enabled;
    }

    /// <summary>Actor-only view over a solid colour (on), or the loaded culling mask with skybox clearing (off).</summary>
    [LuaIgnore]
    public void SetSceneOcclusion(bool isSceneOccluded, Color backColor)
    {
        if (MainCamera is not { } camera)
            return;
        if (isSceneOccluded)
        {
            camera.CullingMask = actorLayers;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = backColor;
        }
        else
        {
            camera.CullingMask = preMaskValue;
            camera.ClearFlags = CameraClearFlags.Skybox;
        }
    }

    /// <summary>The component of type <typeparamref name="T"/> on the main camera's object, added when <paramref name="create"/>.</summary>
    [LuaIgnore]
    public T? getCameraEffect<T>(bool create) where T : Component, new()
    {
        if (MainCamera is not { } camera)
            return null;
        T? c = camera.SceneObject.GetComponent<T>();
        return c ?? (create ? camera.SceneObject.AddComponent<T>() : null);
    }

    /// <summary>The effect component, added when missing, then enabled.</summary>
    [LuaIgnore]
    public T? startCameraEffect<T>() where T : Component, new()
    {
        T? c = getCameraEffect<T>(true);
        if (c != null)
            c.Enabled = true;
        return c;
    }

    /// <summary>The effect component, disabled when it exists.</summary>
    [LuaIgnore]
    public T? stopCameraEffect<T>() where T : Component, new()
    {
        T? c = getCameraEffect<T>(false);
        if (c != null)
            c.Enabled = false;
        return c;
    }

    private void OnGameQualityChanged(int newLevel, int oldLevel)
    {
        if (!_destroyed)
            CheckEnableFlare();
    }

    /// <summary>The template path.</summary>
    public override string ToString() => $"CameraGroup '{_cameraPath}'";
}
