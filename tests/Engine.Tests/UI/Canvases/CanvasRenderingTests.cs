/*
 * Checks what overlay canvases put on the screen and how they batch it: placement, stencil and
 * rectangle masks, sorting, group alpha, batch reuse and a custom shader on the mesh path. The
 * tests build widgets under a canvas, run frames and compare pixels, or read counters such as
 * BatchRebuildCount. Anchored positions count from the screen centre, so a widget at offset (x, y)
 * is centred on pixel (160 + x, 120 + y). Pixels nobody draws on are expected to read as zero.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;

namespace Gorsel.Engine.Tests.UI.Canvases;

public class CanvasRenderingTests : UITestBase
{
    [Fact]
    public void OverlayImageDrawsWhereItsRectIs()
    {
        var canvas = OverlayCanvas();
        // The root canvas spans the 320 x 240 screen with its pivot in the centre (160, 120).
        var img = Widget<Image>(canvas.Transform, "Red", new Vector2(-100, -60), new Vector2(40, 40));
        img.Color = Color.Red;
        Host.RunFrame();

        // The image covers 40 to 80 on both axes; the other two probes lie 20 pixels beyond its
        // right and upper edges.
        Assert.Equal((255, 0, 0, 255), Pixel(60, 60));
        Assert.Equal((0, 0, 0, 0), Pixel(100, 60));
        Assert.Equal((0, 0, 0, 0), Pixel(60, 100));
    }

    [Fact]
    public void StencilMaskClipsItsChildrenAndHidesItselfWithoutShowGraphic()
    {
        var canvas = OverlayCanvas();
        var maskImage = Widget<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        maskImage.Color = Color.Blue;
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        var child = Widget<Image>(maskImage.Transform, "Child", new Vector2(50, 0), new Vector2(100, 40));
        child.Color = Color.Green;
        Host.RunFrame();

        // The mask covers x 110-210; the child covers x 160-260: only its left half draws.
        Assert.Equal((0, 255, 0, 255), Pixel(180, 120));
        Assert.Equal((0, 0, 0, 0), Pixel(230, 120));
        Assert.Equal((0, 0, 255, 255), Pixel(130, 120));

        // Takes away only the mask's own colour. It must still mark the stencil, or the child
        // would vanish or spill out to x 230.
        mask.ShowMaskGraphic = false;
        Host.RunFrame();
        Assert.Equal((0, 0, 0, 0), Pixel(130, 120));
        Assert.Equal((0, 255, 0, 255), Pixel(180, 120));
        Assert.Equal((0, 0, 0, 0), Pixel(230, 120));
    }

    [Fact]
    public void NestedMasksClipToTheirIntersectionAndGiveTheirMaterialsBack()
    {
        var canvas = OverlayCanvas();
        var outer = Widget<Image>(canvas.Transform, "Outer", Vector2.Zero, new Vector2(100, 100));
        var outerMask = outer.SceneObject.AddComponent<Mask>();
        outerMask.ShowMaskGraphic = false;
        var inner = Widget<Image>(outer.Transform, "Inner", new Vector2(50, 0), new Vector2(100, 100));
        var innerMask = inner.SceneObject.AddComponent<Mask>();
        innerMask.ShowMaskGraphic = false;
        // The child is centred at x 210 and covers 60-360, far more than both masks, so its
        // visible edges come from the masks alone.
        var child = Widget<Image>(inner.Transform, "Child", Vector2.Zero, new Vector2(300, 300));
        child.Color = Color.Red;
        Host.RunFrame();

        // Outer covers x 110-210, inner 160-260: the child shows in 160-210 only.
        Assert.Equal(255, Pixel(185, 120).R);
        Assert.Equal(0, Pixel(135, 120).R);
        Assert.Equal(0, Pixel(235, 120).R);
        // While masks are active, the graphics use shared stencil variants of their materials. The
        // count must return to 0 once both masks are off, otherwise those variants would pile up.
        Assert.True(StencilMaterial.Count > 0);

        innerMask.Enabled = false;
        outerMask.Enabled = false;
        Host.RunFrame();
        Assert.Equal(255, Pixel(135, 120).R);
        Assert.Equal(0, StencilMaterial.Count);
    }

    [Fact]
    public void RectMaskClipsWithTheScissor()
    {
        var canvas = OverlayCanvas();
        // This mask needs no image of its own. It covers x 110-210 and the child x 160-260, so x
        // 180 shows and x 230 is cut off.
        var clip = Widget<RectMask2D>(canvas.Transform, "Clip", Vector2.Zero, new Vector2(100, 100));
        var child = Widget<Image>(clip.Transform, "Child", new Vector2(50, 0), new Vector2(100, 40));
        child.Color = Color.Green;
        Host.RunFrame();

        Assert.Equal((0, 255, 0, 255), Pixel(180, 120));
        Assert.Equal((0, 0, 0, 0), Pixel(230, 120));
    }

    [Fact]
    public void HigherSortingOrderDrawsOnTopAndOverrideSortingLiftsANestedCanvas()
    {
        var low = OverlayCanvas("Low", 0);
        var high = OverlayCanvas("High", 5);
        // Both squares lie on the same pixels, so the colour at the centre tells which canvas was
        // drawn last.
        Widget<Image>(high.Transform, "Blue", Vector2.Zero, new Vector2(50, 50)).Color = Color.Blue;
        var red = Widget<Image>(low.Transform, "Red", Vector2.Zero, new Vector2(50, 50));
        red.Color = Color.Red;
        Host.RunFrame();
        Assert.Equal((0, 0, 255, 255), Pixel(160, 120));

        // Turns the red image into a canvas of its own inside the low one. With the override its
        // order 10 counts instead of the parent's 0, which lifts it above the blue at 5.
        var nested = red.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Host.RunFrame();
        Assert.Equal((255, 0, 0, 255), Pixel(160, 120));
    }

    [Fact]
    public void CanvasGroupAlphaFadesItsSubtree()
    {
        var canvas = OverlayCanvas();
        var group = Widget<CanvasGroup>(canvas.Transform, "Group", Vector2.Zero, new Vector2(100, 100));
        group.Alpha = 0.5f;
        Widget<Image>(group.Transform, "Img", Vector2.Zero, new Vector2(50, 50)).Color = Color.White;
        Host.RunFrame();

        // White at half alpha over nothing gives 0.5 * 255 = 127.5, stored as 128. The image's own
        // alpha is unchanged; the fade comes from the parent group.
        Assert.Equal(128, Pixel(160, 120).R);
    }

    [Fact]
    public void AnUnchangedFrameReusesTheBatchesAndAChangeRebuildsOnlyItsCanvas()
    {
        var a = OverlayCanvas("A");
        var b = OverlayCanvas("B", 1);
        var imgA = Widget<Image>(a.Transform, "ImgA", new Vector2(-50, 0), new Vector2(20, 20));
        Widget<Image>(b.Transform, "ImgB", new Vector2(50, 0), new Vector2(20, 20));
        // Lets the first layout and batch builds finish, so that the counts taken next are a
        // stable baseline.
        Host.RunFrames(2);
        int ra = a.BatchRebuildCount, rb = b.BatchRebuildCount;

        Host.RunFrames(3);
        Assert.Equal(ra, a.BatchRebuildCount);
        Assert.Equal(rb, b.BatchRebuildCount);

        // A colour change must mark only canvas A as changed: its count goes up by exactly one
        // while B keeps its batches.
        imgA.Color = Color.Green;
        Host.RunFrame();
        Assert.Equal(ra + 1, a.BatchRebuildCount);
        Assert.Equal(rb, b.BatchRebuildCount);
        Assert.Equal((0, 255, 0, 255), Pixel(110, 120));
    }

    [Fact]
    public void GraphicsWithTheSameMaterialAndTextureShareOneDraw()
    {
        var canvas = OverlayCanvas();
        // Centres run from -60 to 60 in steps of 30 with a width of 20, so the images do not
        // overlap. With the same material and texture they can be merged into one draw.
        for (int i = 0; i < 5; i++)
            Widget<Image>(canvas.Transform, "Img" + i, new Vector2(i * 30 - 60, 0), new Vector2(20, 20));
        Host.RunFrame();

        Assert.Equal(1, canvas.LastDrawCallCount);
    }

    // Reads the global texture "_UITestGlobal" at the graphic's UV, times the vertex colour.
    private sealed class GlobalTextureProgram : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            color = shading.Sample("_UITestGlobal", fragment.Uv0) * fragment.Color;
            return true;
        }
    }

    [Fact]
    public void AShaderTaggedForTheMeshPathDrawsWithTheGlobalTexturesItsProgramAndTheMaterialsBlend()
    {
        // The program is registered under the same name as the shader below; that name links the
        // two on the CPU renderer.
        CpuPrograms.Register("Test/UIMesh", new GlobalTextureProgram());
        // The blend factors are not fixed here but named as material properties. Their defaults in
        // the shader are 1 and 0, which the material created below takes over.
        var state = new RenderState(ZWrite: false, ZTest: CompareFunction.Always, Cull: CullMode.Off, Queue: 3000)
        {
            SrcBlendProperty = "_SrcBlend",
            DstBlendProperty = "_DstBlend",
        };
        // The tag passed as the last argument makes the canvas draw this shader's graphics through
        // the mesh path.
        var shader = new Shader("Test/UIMesh", [new ShaderPass("", "v", "uniform sampler2D _UITestGlobal;", state)], [],
            [new ShaderProperty("_SrcBlend", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)),
             new ShaderProperty("_DstBlend", ShaderPropertyType.Float, Vector4.Zero)],
            new Dictionary<string, string> { [CanvasBatch.MeshDrawTag] = CanvasBatch.MeshDrawValue });
        // Left texel blue, right texel green.
        ShaderGlobals.SetTexture("_UITestGlobal", new Texture2D("global", 2, 1, TextureFormat.RGBA32,
            [0, 0, 255, 255, 0, 255, 0, 255]) { FilterMode = FilterMode.Point });

        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "Back", Vector2.Zero, new Vector2(320, 240)).Color = Color.Red;
        var glass = Widget<Image>(canvas.Transform, "Glass", Vector2.Zero, new Vector2(100, 40));
        glass.Material = new Material(shader);
        // The half alpha has to arrive in the target as 128 with the texel colours undimmed, which
        // tells replacing from alpha-blending.
        glass.Color = new Color(1f, 1f, 1f, 0.5f);
        Host.RunFrame();

        // x 110-210, y 100-140: the global's texels, and blend One Zero replaces the red behind (alpha-blending would mix it in).
        Assert.Equal((0, 0, 255, 128), Pixel(130, 120));
        Assert.Equal((0, 255, 0, 128), Pixel(190, 120));
        Assert.Equal((255, 0, 0, 255), Pixel(100, 120));
        // Five pixels above the glass's upper edge at y 140, so the red background is untouched.
        Assert.Equal((255, 0, 0, 255), Pixel(160, 145));

        // Moved: the run's mesh follows the rebuilt batch.
        glass.RectTransform.AnchoredPosition = new Vector2(0, 60);
        Host.RunFrame();
        // The old place shows the background again, and the glass now covers y 160-200.
        Assert.Equal((255, 0, 0, 255), Pixel(130, 120));
        Assert.Equal((0, 0, 255, 128), Pixel(130, 180));
    }
}
