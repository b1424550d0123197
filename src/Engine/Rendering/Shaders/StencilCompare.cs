namespace Gorsel.Engine.Rendering;

/// <summary>Stencil comparison, numbered as materials store it in their "_StencilComp" property.</summary>
public enum StencilCompare
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
