using Brisle.Binding;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Registers its object's light as the light of the shadow map; while registered the light's own engine shadows
/// are off (the engine must not draw a second shadow) and its earlier mode is kept to be given back.
/// </summary>
[LuaBind]
public sealed class ShadowRegisterLight : ShadowRegisterBase
{
    private Light? _light;

    /// <summary>The light's own shadow mode saved while registered; None means nothing saved.</summary>
    private LightShadows _savedShadowMode = LightShadows.None;

    /// <summary>The saved shadow mode (None: nothing saved).</summary>
    [LuaIgnore]
    public LightShadows SavedShadowMode => _savedShadowMode;

    protected override void _OnEnable()
    {
        _light = GetComponent<Light>();
        if (_light is null)
            return;
        if (_savedShadowMode == LightShadows.None)
            _savedShadowMode = _light.Shadows;
        _light.Shadows = LightShadows.None;
        ShadowMapManager.SetLight(_light, true);
    }

    protected override void _OnDisable()
    {
        if (_light is null)
            return;
        _light.Shadows = _savedShadowMode;
        _savedShadowMode = LightShadows.None;
        ShadowMapManager.SetLight(_light, false);
    }
}
