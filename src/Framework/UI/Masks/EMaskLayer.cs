namespace Framework.UI;

/// <summary>
/// The stencil bit a UI mask layer owns: the value is the bit's index, so the layer bit is 1 shifted left by it.
/// Layers 1 to 4 lie inside the toolkit's nesting bits (0 to 6) and can meet a nesting bit in very deep masks.
/// </summary>
public enum EMaskLayer
{
    Layer0 = 7,
    Layer1 = 6,
    Layer2 = 5,
    Layer3 = 4,
    Layer4 = 3,
}
