using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Sets material properties from a list once, when it starts: on the own material of the first
/// renderer of its object that has one, else on the configured <see cref="targetMaterial"/>.
/// </summary>
public sealed class MaterialModifier : Component
{
    private readonly List<Renderer> _renderers = [];

    /// <summary>The properties, applied in order.</summary>
    public MaterialModifierProperty[] PropertyList = [new()];

    /// <summary>The material changed (found on a renderer when it starts, or configured).</summary>
    public Material? targetMaterial;

    protected override void OnStart()
    {
        _renderers.Clear();
        SceneObject.GetComponents(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i].Material is { } own)
            {
                targetMaterial = own;
                break;
            }
        }
        _renderers.Clear();
        if (targetMaterial is null)
            return;
        for (int i = 0; i < PropertyList.Length; i++)
            Apply(targetMaterial, PropertyList[i]);
    }

    private static void Apply(Material material, MaterialModifierProperty? p)
    {
        if (p is null || p.PropertyName.Length == 0)
            return;
        switch (p.PropertyType)
        {
            case MaterialPropertyTypes.Color:
                material.SetColor(p.PropertyName, p.ColorValue);
                break;
            case MaterialPropertyTypes.Vector:
                material.SetVector(p.PropertyName, p.VectorValue);
                break;
            case MaterialPropertyTypes.Float:
                material.SetFloat(p.PropertyName, p.FloatValue);
                break;
            case MaterialPropertyTypes.TexParam:
                // The "_ST" vector is the shaders' contract; the engine samples the texture slot's own
                // tiling and offset, so both are set.
                material.SetVector(p.PropertyName + "_ST", p.VectorValue);
                material.SetTextureScale(p.PropertyName, new System.Numerics.Vector2(p.VectorValue.X, p.VectorValue.Y));
                material.SetTextureOffset(p.PropertyName, new System.Numerics.Vector2(p.VectorValue.Z, p.VectorValue.W));
                break;
        }
    }
}
