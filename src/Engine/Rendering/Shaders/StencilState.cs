namespace Gorsel.Engine.Rendering;

/// <summary>
/// The stencil and colour-write state of one draw. <see cref="Default"/> (comparison Always, keep, masks 255,
/// all colour channels) leaves the stencil buffer untouched and never rejects a pixel.
/// </summary>
public readonly record struct StencilState(int Reference, StencilCompare Compare, StencilOp PassOp, byte ReadMask, byte WriteMask, byte ColorMask)
{
    /// <summary>No stencil test and no stencil writes; every colour channel written.</summary>
    public static StencilState Default => new(0, StencilCompare.Always, StencilOp.Keep, 255, 255, 15);

    /// <summary>True when the state neither tests nor writes the stencil buffer.</summary>
    public bool IsPassThrough => (Compare == StencilCompare.Always || Compare == StencilCompare.Disabled) && (PassOp == StencilOp.Keep || WriteMask == 0);

    /// <summary>Applies the comparison of this state to a stored stencil value.</summary>
    public bool Test(byte stored)
    {
        int r = Reference & ReadMask;
        int s = stored & ReadMask;
        return Compare switch
        {
            StencilCompare.Never => false,
            StencilCompare.Less => r < s,
            StencilCompare.Equal => r == s,
            StencilCompare.LessEqual => r <= s,
            StencilCompare.Greater => r > s,
            StencilCompare.NotEqual => r != s,
            StencilCompare.GreaterEqual => r >= s,
            _ => true,
        };
    }

    /// <summary>The stored value after a passing pixel: the pass operation applied through the write mask.</summary>
    public byte Apply(byte stored)
    {
        int v = PassOp switch
        {
            StencilOp.Zero => 0,
            StencilOp.Replace => Reference & 255,
            StencilOp.IncrementSaturate => Math.Min(255, stored + 1),
            StencilOp.DecrementSaturate => Math.Max(0, stored - 1),
            StencilOp.Invert => ~stored & 255,
            StencilOp.IncrementWrap => (stored + 1) & 255,
            StencilOp.DecrementWrap => (stored - 1) & 255,
            _ => stored,
        };
        return (byte)((stored & ~WriteMask) | (v & WriteMask));
    }
}
