using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Framework.Render;

/// <summary>One material property a <see cref="MaterialModifier"/> sets: its kind, name and value.</summary>
public sealed class MaterialModifierProperty
{
    public MaterialPropertyTypes PropertyType;
    public string PropertyName = "";
    public float FloatValue;
    public Color ColorValue;

    /// <summary>The vector, or for <see cref="MaterialPropertyTypes.TexParam"/> the tiling (x, y) and offset (z, w).</summary>
    public Vector4 VectorValue;
}
