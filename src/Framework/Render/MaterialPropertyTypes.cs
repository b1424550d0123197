namespace Framework.Render;

/// <summary>What a <see cref="MaterialModifierProperty"/> sets.</summary>
public enum MaterialPropertyTypes
{
    None = 0,
    Color = 1,
    Vector = 2,
    Float = 3,
    TexParam = 4,
}
