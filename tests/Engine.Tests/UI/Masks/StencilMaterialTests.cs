/*
 * Checks the stencil settings that make UI masks clip their children. The first tests call the
 * material cache directly: equal settings share one counted material, and a material without
 * stencil properties passes through unchanged. The others nest Mask components on a canvas, run a
 * frame and read the stencil state from the materials that reached the canvas renderers.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.Tests.UI.Masks;

public class StencilMaterialTests : UITestBase
{
    [Fact]
    public void TheCacheSharesOneMaterialPerSettingsAndDestroysItAfterTheLastRelease()
    {
        var baseMaterial = UIShaders.DefaultMaterial;
        var a = StencilMaterial.Add(baseMaterial, 3, StencilOp.Keep, StencilCompare.Equal, 15, 3, 0)!;
        var b = StencilMaterial.Add(baseMaterial, 3, StencilOp.Keep, StencilCompare.Equal, 15, 3, 0)!;
        // Leaves out the two masks at the end, which fall back to their defaults.
        var c = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, StencilCompare.Always, 0)!;

        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // The enum values are stored as floats: Equal reads back as 3 and Keep as 0. The reference
        // and the read mask are 3 as well, so only the property names tell them apart.
        Assert.Equal((3f, 3f, 0f, 3f, 0f, 15f), (a.GetFloat("_Stencil"), a.GetFloat("_StencilComp"), a.GetFloat("_StencilOp"), a.GetFloat("_StencilReadMask"), a.GetFloat("_StencilWriteMask"), a.GetFloat("_ColorMask")));
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOp.Keep, 3, 0, 15), GpuMaterials.GetStencil(a));

        // The two equal Add calls count as two uses of one material, so the first release must
        // leave it alive for the other holder.
        StencilMaterial.Remove(a);
        Assert.False(a.IsDestroyed);
        StencilMaterial.Remove(b);
        Assert.True(a.IsDestroyed);
        // The entry left is c, which has not been released.
        Assert.Equal(1, StencilMaterial.Count);
    }

    [Fact]
    public void AMaterialWithoutStencilPropertiesIsReturnedAsItIsWithAWarning()
    {
        ExpectLog("has no _Stencil property");
        var plain = new Material(Shader.Diffuse);
        Assert.Same(plain, StencilMaterial.Add(plain, 1, StencilOp.Replace, StencilCompare.Always, 15));
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("_Stencil"));
    }

    [Fact]
    public void MasksWriteTheirNestingBitAndChildrenTestAllBitsAbove()
    {
        var canvas = OverlayCanvas();
        var outer = Widget<Image>(canvas.Transform, "Outer", Vector2.Zero, new Vector2(100, 100));
        outer.SceneObject.AddComponent<Mask>();
        var inner = Widget<Image>(outer.Transform, "Inner", Vector2.Zero, new Vector2(50, 50));
        inner.SceneObject.AddComponent<Mask>();
        var leaf = Widget<Image>(inner.Transform, "Leaf", Vector2.Zero, new Vector2(20, 20));
        Host.RunFrame();

        var o = GpuMaterials.GetStencil(outer.CanvasRenderer.Material!);
        var i = GpuMaterials.GetStencil(inner.CanvasRenderer.Material!);
        var l = GpuMaterials.GetStencil(leaf.CanvasRenderer.Material!);
        // Each nesting level owns one bit. The outermost mask has nothing above it to test, so it
        // draws everywhere and writes 1.
        Assert.Equal(new StencilState(1, StencilCompare.Always, StencilOp.Replace, 255, 255, 15), o);
        // Level two owns bit 2. It tests only the outer bit (read mask 1) and writes 1 | 2 = 3
        // where that bit is set.
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOp.Replace, 1, 3, 15), i);
        // The leaf needs both bits (read mask 3) and writes none, so it shows only where the two
        // masks overlap.
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOp.Keep, 3, 0, 15), l);
        var pop = GpuMaterials.GetStencil(inner.CanvasRenderer.GetPopMaterial(0)!);
        // Undoes the inner mask after its children: writing 1 through write mask 3 clears bit 2
        // and keeps the outer bit. Colour mask 0 keeps this pass invisible.
        Assert.Equal(new StencilState(1, StencilCompare.Equal, StencilOp.Replace, 1, 3, 0), pop);
    }

    [Fact]
    public void MasksNestedDeeperThanEightDoNothingAndSaySo()
    {
        ExpectLog("nested more than 8 deep");
        var canvas = OverlayCanvas();
        var parent = canvas.Transform;
        Image last = null!;
        // Nine masks, each the child of the one before, so the last one goes one level past the
        // limit.
        for (int d = 0; d < 9; d++)
        {
            last = Widget<Image>(parent, "M" + d, Vector2.Zero, new Vector2(50, 50));
            last.SceneObject.AddComponent<Mask>();
            parent = last.Transform;
        }
        Host.RunFrame();

        // The ninth mask gets no stencil variant: its renderer holds the graphic's own material.
        Assert.Same(last.Material, last.CanvasRenderer.Material);
        Assert.Contains(Log, l => l.Type == LogType.Warning && l.Message.Contains("8 deep"));
    }
}
