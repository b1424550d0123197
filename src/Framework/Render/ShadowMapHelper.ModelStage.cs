using Brisle.Binding;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

public static partial class ShadowMapHelper
{
    private static readonly Dictionary<SceneObject, List<Light>> _modelStageLightDict = [];
    private static readonly List<SceneObject> _modelStageStack = [];
    private static readonly List<SceneObject> _invalidGOList = [];
    private static readonly List<Light> s_lights = [];
    private static int _modelStageLayerMask;
    private static int? s_ignoreMask;
    private static bool _isInModeStage;

    /// <summary>Every layer bit except the effect layer's: effect-only lights never light a stage.</summary>
    public static int ignoreMask => s_ignoreMask ??= GameConfig.EffectLayer is >= 0 and < 32 and var l ? ~(1 << l) : -1;

    /// <summary>True in model-stage mode: the shadow camera renders only when a model stage asks.</summary>
    public static bool IsInModelStage => _isInModeStage;

    /// <summary>Model-stage mode on or off: the shadow camera's own rendering stops while on (its per-frame updates go on).</summary>
    public static void SetModelStageMode(bool isModelStage)
    {
        if (isModelStage == _isInModeStage)
            return;
        _isInModeStage = isModelStage;
        if (ShadowMapManager.Instance.ShadowCamera is { } shadow)
            shadow.LightCamera.Enabled = !isModelStage;
    }

    /// <summary>In model-stage mode, renders the shadow camera once now (each stage calls it right before it renders).</summary>
    public static void OnBeforeModelStageRender()
    {
        if (_isInModeStage && QualitySettings.Shadows != ShadowMode.Disable && ShadowMapManager.Instance.ShadowCamera is { IsActiveAndEnabled: true } shadow)
            shadow.LightCamera.Render();
    }

    /// <summary>Adds a light to the list of a stage (none: the manager's root); a light is listed once.</summary>
    public static void AddModelStageLight(SceneObject? go, Light light)
    {
        go ??= ShadowMapManager.Instance.Root;
        if (go is null || light is null)
            return;
        if (!_modelStageLightDict.TryGetValue(go, out List<Light>? list))
        {
            list = [];
            _modelStageLightDict[go] = list;
        }
        if (!list.Contains(light))
            list.Add(light);
    }

    /// <summary>Forgets a stage's lights, then every stage that is gone or has none.</summary>
    public static void ClearModelStageLight(SceneObject goModelStage)
    {
        if (goModelStage is not null)
        {
            _modelStageLightDict.Remove(goModelStage);
            _modelStageStack.Remove(goModelStage);
        }
        ClearUnusedModelStageLight();
    }

    /// <summary>Removes every stage whose object is destroyed or whose list is empty.</summary>
    [LuaIgnore]
    public static void ClearUnusedModelStageLight()
    {
        _invalidGOList.Clear();
        foreach (var (go, lights) in _modelStageLightDict)
        {
            if (go.IsDestroyed || lights.Count == 0)
                _invalidGOList.Add(go);
        }
        for (int i = 0; i < _invalidGOList.Count; i++)
        {
            _modelStageLightDict.Remove(_invalidGOList[i]);
            _modelStageStack.Remove(_invalidGOList[i]);
        }
        _invalidGOList.Clear();
    }

    /// <summary>Adds the directional lights with engine shadows of <paramref name="go"/> and its active children to its list.</summary>
    public static void CollectModelStageLight(SceneObject go)
    {
        if (go is null)
            return;
        go.GetComponentsInChildren(false, s_lights);
        for (int i = 0; i < s_lights.Count; i++)
        {
            Light l = s_lights[i];
            if (l.Type == LightType.Directional && l.Shadows != LightShadows.None)
                AddModelStageLight(go, l);
        }
        s_lights.Clear();
    }

    /// <summary>
    /// The light for a stage: its own usable light (the stage then becomes the most recently used), else that of the
    /// most recently used stage that has one, else one added with no stage; none when there is none.
    /// </summary>
    public static Light? GetCameraPairLight(SceneObject goModelStage, int layerMask)
    {
        Light? light = null;
        if (goModelStage is not null && !goModelStage.IsDestroyed && _modelStageLightDict.TryGetValue(goModelStage, out List<Light>? own))
        {
            light = GetLightByMask(own, layerMask);
            if (light is not null)
            {
                _modelStageStack.Remove(goModelStage);
                _modelStageStack.Add(goModelStage);
            }
        }
        for (int i = _modelStageStack.Count - 1; light is null && i >= 0; i--)
        {
            if (_modelStageLightDict.TryGetValue(_modelStageStack[i], out List<Light>? lights))
                light = GetLightByMask(lights, layerMask);
        }
        if (light is null && ShadowMapManager.Instance.Root is { } root && _modelStageLightDict.TryGetValue(root, out List<Light>? rootLights))
            light = GetLightByMask(rootLights, layerMask);
        return light;
    }

    /// <summary>From the last to the first: drops destroyed lights and returns the first usable one (enabled or registered) that overlaps the mask.</summary>
    [LuaIgnore]
    public static Light? GetLightByMask(List<Light> lights, int layerMask)
    {
        for (int i = lights.Count - 1; i >= 0; i--)
        {
            Light l = lights[i];
            if (l is null || l.IsDestroyed)
            {
                lights.RemoveAt(i);
                continue;
            }
            if ((l.IsActiveAndEnabled || l.GetComponent<ShadowRegisterLight>() is not null) && IsMaskOverLapped(layerMask, l))
                return l;
        }
        return null;
    }

    /// <summary>True when the mask, the light's culling mask and <see cref="ignoreMask"/> share a layer.</summary>
    public static bool IsMaskOverLapped(int cullingMask, Light light) => light is not null && (cullingMask & light.CullingMask & ignoreMask) != 0;

    /// <summary>True when the light shines on the layer of the first model under <paramref name="go"/> (or of <paramref name="go"/> without one).</summary>
    public static bool IsSceneObjectLightedBy(SceneObject go, Light light)
    {
        if (go is null || light is null)
            return false;
        SceneObject tested = go.GetComponentInChildren<ModelAux>()?.SceneObject ?? go;
        return light.LightsLayer(tested.Layer);
    }

    /// <summary>Registers (or withdraws) the light paired with a stage for the last registered stage camera's mask.</summary>
    public static void RegisterLightForModelStage(SceneObject goModelStage, bool active)
    {
        if (GetCameraPairLight(goModelStage, _modelStageLayerMask) is { } light)
            RegisterLight(light, active);
    }

    /// <summary>
    /// Registers (or withdraws) a stage's camera and its paired light with the shadow map. The stage camera is the
    /// first camera under the stage's object; nothing without one.
    /// </summary>
    public static void RegisterModelStageCamera(UIModelStage modelStage, bool active)
    {
        if (modelStage is null || modelStage.IsDestroyed || modelStage.GetComponentInChildren<Camera>(true) is not { } camera)
            return;
        if (active)
            _modelStageLayerMask = camera.CullingMask;
        else
            ClearUnusedModelStageLight();
        RegisterLightForModelStage(modelStage.SceneObject, active);
        RegisterCamera(camera, active);
    }

    private static void ResetModelStage()
    {
        _modelStageLightDict.Clear();
        _modelStageStack.Clear();
        _invalidGOList.Clear();
        _modelStageLayerMask = 0;
        s_ignoreMask = null;
        _isInModeStage = false;
    }
}
