using Brisle.Binding;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>Puts its object's renderer in a custom depth layer while enabled.</summary>
[LuaBind]
public sealed class DepthGenMark : Component
{
    /// <summary>The layer the renderer joins.</summary>
    public DepthTag Tag = DepthTag.Ground;

    /// <inheritdoc/>
    protected override void OnEnable() => CustomDepthGen.RegisterToDepthLayer(Tag, GetComponent<Renderer>());

    /// <inheritdoc/>
    protected override void OnDisable() => CustomDepthGen.UnRegisterFromDepthLayer(Tag, GetComponent<Renderer>());
}
