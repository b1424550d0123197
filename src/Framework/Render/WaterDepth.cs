using Brisle.Binding;
using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Feeds a water material the custom depth of what lies below it ("_DepthMap", keyword "_USEDEPTHALPHA_ON") each time
/// the main or scene camera is about to draw it: the "Ground" layer's renderers in the running game, else what the
/// camera sees of the "Ground" layer. The keyword follows device support and <see cref="GameQualitySettings.LowReflection"/>. Main thread.
/// </summary>
[LuaBind]
public sealed class WaterDepth : Component, IWillRenderObject
{
    private const string Keyword = "_USEDEPTHALPHA_ON";
    private static bool s_IsGettingDepth;
    private readonly Action<int, int> _qualityChanged;

    public WaterDepth()
    {
        _qualityChanged = (_, _) => CheckDepthEnabled();
    }

    public bool isDepthEnabled;

    /// <summary>The bit of the layer "Ground".</summary>
    public int layerMask;

    [LuaIgnore]
    public Renderer? depthRenderer;

    /// <summary>Switches the depth feature with device support and the quality flag.</summary>
    public void CheckDepthEnabled()
    {
        isDepthEnabled = false;
        var material = depthRenderer?.SharedMaterial;
        if (material == null)
            return;
        if (!CustomDepthGen.SupportDepthGen() || GameQualitySettings.LowReflection)
        {
            material.DisableKeyword(Keyword);
            return;
        }
        isDepthEnabled = true;
        material.EnableKeyword(Keyword);
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnWillRenderObject(Renderer renderer, Camera camera)
    {
        if (!isDepthEnabled || s_IsGettingDepth || (camera.CullingMask & layerMask) == 0)
            return;
        string name = camera.SceneObject.Name;
        if (camera != Camera.Main && name != "MainCamera" && name != "SceneCamera")
            return;
        s_IsGettingDepth = true;
        try
        {
            if (depthRenderer?.SharedMaterial is { } material)
            {
                Gorsel.Engine.Assets.Texture texture = Steward.Instance != null ? CustomDepthGen.GetDepth(camera, DepthTag.Ground) : CustomDepthGen.GetDepth(camera, layerMask);
                material.SetTexture("_DepthMap", texture);
            }
        }
        finally
        {
            s_IsGettingDepth = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate() => depthRenderer = GetComponent<Renderer>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ReflectivePrograms.Register();
        depthRenderer ??= GetComponent<Renderer>();
        CheckDepthEnabled();
        int ground = Layers.NameToLayer("Ground");
        layerMask = ground >= 0 ? 1 << ground : 0;
        depthRenderer?.AddWillRenderListener(this);
        GameQualitySettings.GameQualityChanged.Add(_qualityChanged);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        isDepthEnabled = false;
        depthRenderer?.SharedMaterial?.DisableKeyword(Keyword);
        depthRenderer?.RemoveWillRenderListener(this);
        GameQualitySettings.GameQualityChanged.Remove(_qualityChanged);
    }
}
