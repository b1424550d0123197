namespace Gorsel.Engine.Rendering;

/// <summary>Stencil operation on pass, numbered as materials store it in their "_StencilOp" property.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
