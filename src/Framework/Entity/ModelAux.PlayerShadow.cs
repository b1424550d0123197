using Brisle.Binding;
using Gorsel.Engine.Rendering;

namespace Framework.Entity;

public sealed partial class ModelAux
{
    /// <summary>When the model's layer is in the mask, its skinned renderers stop casting shadows.</summary>
    [LuaIgnore]
    public void SetPlayerShadowOff(int layerMask)
    {
        if (InMask(layerMask))
            setModelShadowMode(ShadowCastingMode.Off);
    }

    /// <summary>When the model casts shadows and its layer is in the mask, its skinned renderers draw their shadow only.</summary>
    [LuaIgnore]
    public void SetPlayerShadowOnly(int layerMask)
    {
        if (shadowMode == ShadowCastingMode.On && InMask(layerMask))
            setModelShadowMode(ShadowCastingMode.ShadowsOnly);
    }

    /// <summary>A model on the layer "Player" or "MainPlayer" gets its remembered casting mode back.</summary>
    [LuaIgnore]
    public void ResetPlayerShadowType()
    {
        int layer = SceneObject.Layer;
        if (layer == GameConfig.PlayerLayer || layer == GameConfig.MainPlayerLayer)
            setModelShadowMode(shadowMode);
    }

    private bool InMask(int layerMask) => (layerMask & (1 << SceneObject.Layer)) != 0;
}
