using Brisle.Binding;
using Framework.CameraSystem;
using Framework.PostProcessing;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// How scripts and native code register the shadow map's participants: the light that casts the shadow, the view
/// camera whose view needs shadows, and the casters, each through a registration component on its own object
/// (<see cref="ShadowRegisterLight"/>, <see cref="ShadowRegisterCamera"/>, <see cref="ShadowRegisterCaster"/>).
/// Also holds the shadow camera's settings and runs the model-stage mode of the UI's 3D previews
/// (ShadowMapHelper.ModelStage.cs). Main thread; nothing here reports a missing object, light or camera.
/// </summary>
[LuaBind]
public static partial class ShadowMapHelper
{
    static ShadowMapHelper()
    {
        ResetRegistry.Register("ShadowMapHelper.Reset", Reset);
        Reset();
    }

    /// <summary>Near clip distance of the shadow camera.</summary>
    public static float cameraNearPlane { get; set; }

    /// <summary>Initial far clip distance of the shadow camera.</summary>
    public static float cameraFarPlane { get; set; }

    /// <summary>Anisotropic filtering level of the shadow map (a hint; a depth texture is not filtered so).</summary>
    public static int anisoLevel { get; set; }

    /// <summary>Anti-aliasing sample count of the shadow map (1: none).</summary>
    public static int antiAliasing { get; set; }

    /// <summary>Memoryless mode for scripts; the shadow map itself does not read it.</summary>
    public static RenderTextureMemoryless memoryless { get; set; }

    /// <summary>Registers (active) or withdraws a light as the light of the shadow map.</summary>
    public static void RegisterLight(Light light, bool active)
    {
        if (light is null || light.IsDestroyed)
            return;
        Register<ShadowRegisterLight>(light.SceneObject, active);
    }

    /// <summary>Registers (active) or withdraws a camera as the view camera of the shadow map.</summary>
    public static void RegisterCamera(Camera camera, bool active)
    {
        if (camera is null || camera.IsDestroyed)
            return;
        Register<ShadowRegisterCamera>(camera.SceneObject, active);
    }

    /// <summary>Registers (active) or withdraws a caster with update mode 1, a 0.2 s refresh interval, its main part as anchor and radius scale 1.5.</summary>
    public static void RegisterSceneObject(SceneObject go, bool active, bool applyLayer) =>
        RegisterSceneObject(go, active, applyLayer, 1, 0.2f, 1, 1.5f);

    /// <summary>
    /// Registers (active) or withdraws a caster: <paramref name="updateMode"/> 0 measures once, 1 until the radius
    /// settles, other values always; <paramref name="mainPartMode"/> 1 anchors it to its largest renderer's object.
    /// </summary>
    public static void RegisterSceneObject(SceneObject go, bool active, bool applyLayer, int updateMode, float refreshBoundsInterval, int mainPartMode, float radiusScale)
    {
        if (go is null || go.IsDestroyed)
            return;
        if (!active)
        {
            if (go.GetComponent<ShadowRegisterCaster>() is { } existing)
                existing.Enabled = false;
            return;
        }
        ShadowRegisterCaster caster = go.GetOrAddComponent<ShadowRegisterCaster>();
        caster.applyLayer = applyLayer;
        caster.updateMode = updateMode;
        caster.refreshBoundsInterval = refreshBoundsInterval;
        caster.radiusScale = radiusScale;
        if (mainPartMode == 1)
            caster.anchor = FindMainPart(go);
        caster.ForceSetEnabled();
    }

    /// <summary>The object of the largest mesh or skinned mesh renderer of <paramref name="go"/> and its active children (the first of equal ones), or <paramref name="go"/> without one.</summary>
    public static SceneObject? FindMainPart(SceneObject go)
    {
        if (go is null)
            return null;
        go.GetComponentsInChildren(false, s_renderers);
        SceneObject main = go;
        float best = -1f;
        for (int i = 0; i < s_renderers.Count; i++)
        {
            Renderer r = s_renderers[i];
            if (r is not (MeshRenderer or SkinnedMeshRenderer))
                continue;
            float size = r.Bounds.Extents.LengthSquared();
            if (size > best)
            {
                best = size;
                main = r.SceneObject;
            }
        }
        s_renderers.Clear();
        return main;
    }

    /// <summary>The scene's current light (the scene lighting configuration's), or none.</summary>
    public static Light? GetSceneLight() => SceneLightManager.GetSceneCurLight();

    /// <summary>Registers or withdraws the scene's current light.</summary>
    public static void RegisterSceneLight(bool active)
    {
        if (GetSceneLight() is { } light)
            RegisterLight(light, active);
    }

    /// <summary>Registers or withdraws the camera manager's default camera.</summary>
    public static void RegisterDefaultCamera(bool active)
    {
        if (CameraManager.Instance.GetDefaultCamera() is { } camera)
            RegisterCamera(camera, active);
    }

    /// <summary><see cref="RegisterSceneLight"/>, then <see cref="RegisterDefaultCamera"/>.</summary>
    public static void RegisterDefaultLightAndCamera(bool active)
    {
        RegisterSceneLight(active);
        RegisterDefaultCamera(active);
    }

    private static readonly List<Renderer> s_renderers = [];

    private static void Register<T>(SceneObject owner, bool active)
        where T : ShadowRegisterBase, new()
    {
        if (active)
        {
            owner.GetOrAddComponent<T>().ForceSetEnabled();
            return;
        }
        if (owner.GetComponent<T>() is { } existing)
            existing.Enabled = false;
    }

    private static void Reset()
    {
        cameraNearPlane = 0.1f;
        cameraFarPlane = 50f;
        anisoLevel = 2;
        antiAliasing = 1;
        memoryless = RenderTextureMemoryless.MSAA;
        ResetModelStage();
    }
}
