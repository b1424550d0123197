/*
 * Checks HeadlessRenderer on small targets by drawing quads with Rect and reading single pixels
 * back through At. The cases cover the stencil mask, blending along a quad's diagonal, texture row
 * order, and render targets with a scissor. The last two tests need no renderer: they call
 * StencilState.Test and Apply directly to check how the read and write masks act.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering;

public class HeadlessRendererTests
{
    private static readonly Matrix4x4 Pixels = Matrix4x4.CreateOrthographicOffCenter(0, 10, 0, 10, -1, 1);

    private static void Rect(IRenderer r, float x0, float y0, float x1, float y1, Color32 c, StencilState stencil, TextureHandle tex = default)
    {
        MeshVertex[] v =
        [
            new(new Vector3(x0, y0, 0), c, new Vector2(0, 0)),
            new(new Vector3(x0, y1, 0), c, new Vector2(0, 1)),
            new(new Vector3(x1, y1, 0), c, new Vector2(1, 1)),
            new(new Vector3(x1, y0, 0), c, new Vector2(1, 0)),
        ];
        r.DrawTriangles(v, [0, 1, 2, 2, 3, 0], new DrawCall(Pixels, tex, default, null, stencil));
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] px, int w, int h, int x, int yFromBottom)
    {
        int i = ((h - 1 - yFromBottom) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void StencilMaskLimitsLaterDrawsToItsArea()
    {
        var r = new HeadlessRenderer(10, 10);
        r.Clear(ClearFlags.All, Color.Black);
        // The last argument, the colour mask, is 0, so this draw puts the reference 1 into the
        // stencil and leaves the colour black.
        Rect(r, 2, 2, 5, 5, Color32.White, new StencilState(1, StencilCompare.Always, StencilOp.Replace, 255, 255, 0));
        // Passes only where the stencil holds 1, and its write mask of 0 leaves the stencil as it
        // is.
        Rect(r, 0, 0, 10, 10, new Color32(255, 0, 0, 255), new StencilState(1, StencilCompare.Equal, StencilOp.Keep, 255, 0, 15));

        var px = r.ReadPixels(default, out int w, out int h);
        Assert.Equal((255, 0, 0, 255), At(px, w, h, 3, 3));
        Assert.Equal((0, 0, 0, 255), At(px, w, h, 7, 7));
        Assert.Equal((0, 0, 0, 255), At(px, w, h, 1, 3));
    }

    [Fact]
    public void HalfTransparentQuadBlendsOnceAcrossItsDiagonal()
    {
        var r = new HeadlessRenderer(10, 10);
        r.Clear(ClearFlags.All, Color.Black);
        Rect(r, 0, 0, 10, 10, new Color32(255, 255, 255, 128), StencilState.Default);

        var px = r.ReadPixels(default, out int w, out int h);
        // The centres of the pixels (i, i) lie exactly on the edge the two triangles share; just
        // one of them must claim each, as two would give 191 and none 0.
        for (int i = 0; i < 10; i++)
            Assert.Equal(128, At(px, w, h, i, i).R);
    }

    [Fact]
    public void TexturesAreSampledBottomRowFirstAndTintedByVertexColour()
    {
        var r = new HeadlessRenderer(10, 10);
        // 1 x 2 texture: bottom row red, top row green.
        var tex = r.CreateTexture(1, 2, [255, 0, 0, 255, 0, 255, 0, 255], false);
        Rect(r, 0, 0, 10, 10, new Color32(255, 255, 255, 255), StencilState.Default, tex);

        var px = r.ReadPixels(default, out int w, out int h);
        // Pixel row 2 samples at v = 0.25, in the first texel row given; row 8 samples at 0.85, in
        // the second.
        Assert.Equal((255, 0, 0, 255), At(px, w, h, 5, 2));
        Assert.Equal((0, 255, 0, 255), At(px, w, h, 5, 8));
    }

    [Fact]
    public void RenderTargetsKeepTheirOwnPixelsAndScissorClips()
    {
        var r = new HeadlessRenderer(10, 10);
        var rt = r.CreateRenderTarget(4, 4, false);
        r.SetRenderTarget(rt);
        r.Clear(ClearFlags.All, Color.Blue);
        r.SetScissor(true, 0, 0, 2, 4);
        // Pixels maps 0 to 10 onto whatever target is set, so this quad spans the whole 4 by 4
        // target and only the scissor keeps it to the two left columns.
        Rect(r, 0, 0, 10, 10, new Color32(255, 0, 0, 255), StencilState.Default);
        r.SetRenderTarget(default);

        var px = r.ReadPixels(rt, out int w, out int h);
        Assert.Equal((4, 4), (w, h));
        Assert.Equal((255, 0, 0, 255), At(px, w, h, 0, 0));
        Assert.Equal((0, 0, 255, 255), At(px, w, h, 3, 0));
        // Nothing was cleared or drawn here, so the main target still reads as zero, alpha
        // included.
        Assert.Equal((0, 0, 0, 0), At(r.ReadPixels(default, out _, out _), 10, 10, 0, 0));
    }

    [Theory]
    [InlineData(StencilCompare.Equal, 3, 3, 255, true)]
    [InlineData(StencilCompare.Equal, 1, 3, 1, true)]
    [InlineData(StencilCompare.Equal, 1, 2, 1, false)]
    [InlineData(StencilCompare.Always, 9, 0, 255, true)]
    [InlineData(StencilCompare.Never, 0, 0, 255, false)]
    public void StencilComparisonsReadThroughTheReadMask(StencilCompare compare, int reference, int stored, int readMask, bool passes)
    {
        var s = new StencilState(reference, compare, StencilOp.Keep, (byte)readMask, 255, 15);
        // The mask applies to the stored value before comparing: with mask 1, stored 3 becomes 1
        // and equals the reference, while stored 2 becomes 0 and does not.
        Assert.Equal(passes, s.Test((byte)stored));
    }

    [Fact]
    public void ReplaceWritesOnlyTheWriteMaskBits()
    {
        var s = new StencilState(0, StencilCompare.Always, StencilOp.Replace, 255, 127, 0);
        // Clearing the nesting bits below the layer bit leaves the layer bit (128) set.
        Assert.Equal(128, s.Apply(129));
    }
}
