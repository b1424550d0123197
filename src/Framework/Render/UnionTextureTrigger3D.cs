using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>A shared-texture consumer on a scene renderer: registers with every camera about to draw it (reflection cameras aside); never pauses.</summary>
[LuaBind]
public sealed class UnionTextureTrigger3D : UnionTextureTriggerBase, IWillRenderObject
{
    /// <inheritdoc/>
    public override Material? GetMaterial() => GetComponent<Renderer>()?.SharedMaterial;

    /// <inheritdoc/>
    [LuaIgnore]
    public void OnWillRenderObject(Renderer renderer, Camera camera) => TryRegister(camera);

    /// <inheritdoc/>
    protected override void SetMaterial(Material material)
    {
        if (GetComponent<Renderer>() is { } renderer)
            renderer.SharedMaterial = material;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        GetComponent<Renderer>()?.AddWillRenderListener(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GetComponent<Renderer>()?.RemoveWillRenderListener(this);
        base.OnDisable();
    }
}
