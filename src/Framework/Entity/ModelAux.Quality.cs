using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

// Quality of the model: shadow casting of its skinned renderers as the quality flags call for.
public sealed partial class ModelAux
{
    [NonCloned] private readonly List<SkinnedMeshRenderer> _shadowRenderers = [];

    // The casting mode the quality chose for the skinned renderers (on until the quality says otherwise).
    [NonCloned] private ShadowCastingMode shadowMode = ShadowCastingMode.On;

    /// <summary>Applies the quality flags to the whole model: shadow casting off with LowShadow, on otherwise.</summary>
    [Brisle.Binding.LuaIgnore]
    public void ApplyGameQuality()
    {
        shadowMode = GameQualitySettings.LowShadow ? ShadowCastingMode.Off : ShadowCastingMode.On;
        setModelShadowMode(shadowMode);
    }

    /// <summary>Quality set-up after the model was replaced in place.</summary>
    [Brisle.Binding.LuaIgnore]
    public void ReInitAfterReplace() => ApplyGameQuality();

    /// <summary>Sets a casting mode on every skinned renderer of the model, inactive ones included, keeping the remembered mode.</summary>
    [Brisle.Binding.LuaIgnore]
    public void setModelShadowMode(ShadowCastingMode mode)
    {
        _shadowRenderers.Clear();
        SceneObject.GetComponentsInChildren(true, _shadowRenderers);
        for (int i = 0; i < _shadowRenderers.Count; i++)
            _shadowRenderers[i].ShadowCastingMode = mode;
        _shadowRenderers.Clear();
    }
}
