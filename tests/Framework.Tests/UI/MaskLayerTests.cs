/*
 * Checks UI masking by stencil bits, and the sorting orders that go with it. A mask writes its
 * nesting levels into the low bits and one bit for its layer from the top: 128 for Layer0, 64 for
 * Layer1, 32 for Layer2. When a mask ends, its pop material removes its level but leaves the layer
 * bit, which effects and sorted images test later. Most tests build a small tree and compare
 * materials or orders; the last one renders frames and reads pixels.
 */
using System.Numerics;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

public sealed class MaskLayerTests : UITestBase
{
    private static SceneObject Rect(string name, Transform parent, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// The Image comes first because the mask works on the graphic of its own object, seen in the
    /// tests as mask.Graphic.
    /// </summary>
    private static UIMask MaskOn(Transform parent, string name = "Mask")
    {
        var obj = Rect(name, parent, new Vector2(100, 100));
        obj.AddComponent<Image>();
        return obj.AddComponent<UIMask>();
    }

    private static StencilState StateOf(Material m) => GpuMaterials.GetStencil(m);

    [Fact]
    public void TheOutermostLayer0MaskWrites129WithAllBitsAndItsPopLeaves128()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        UIMask mask = MaskOn(canvas.Transform);
        Material drawn = mask.GetModifiedMaterial(UIShaders.DefaultMaterial);
        // 129 is the layer bit 128 plus level bit 1. The arguments run reference, comparison,
        // operation, read mask, write mask and colour mask. The comparison is Always, as there is
        // no outer mask to test.
        Assert.Equal(new StencilState(129, StencilCompare.Always, StencilOp.Replace, 127, 255, 15), StateOf(drawn));
        StencilState pop = StateOf(mask.UnmaskMaterial!);
        // The pop writes 0 through write mask 127, so 129 becomes 128. Its colour mask of 0 keeps
        // it from drawing anything.
        Assert.Equal(new StencilState(0, StencilCompare.Always, StencilOp.Replace, 127, 127, 0), pop);
        Assert.Equal(128, pop.Apply(129));
        Assert.Same(mask.UnmaskMaterial, mask.Graphic!.CanvasRenderer.GetPopMaterial(0));
    }

    /// <summary>
    /// With d masks above, the inner one tests the d low bits and writes d + 1 of them plus its
    /// layer bit. For d = 2 on Layer1 it tests for 3 and writes 7 + 64 = 71; the pop then writes 3
    /// through mask 7, which leaves 67: the two outer levels and the layer bit. Six masks above is
    /// the deepest case here, using all seven bits below 128.
    /// </summary>
    public static TheoryData<int, EMaskLayer, StencilState, StencilState> NestedCases => new()
    {
        { 1, EMaskLayer.Layer0, new(3 | 128, StencilCompare.Equal, StencilOp.Replace, 1, 3 | 128, 15), new(1, StencilCompare.Equal, StencilOp.Replace, 1, 3, 0) },
        { 2, EMaskLayer.Layer1, new(7 | 64, StencilCompare.Equal, StencilOp.Replace, 3, 7 | 64, 15), new(3, StencilCompare.Equal, StencilOp.Replace, 3, 7, 0) },
        { 6, EMaskLayer.Layer0, new(127 | 128, StencilCompare.Equal, StencilOp.Replace, 63, 255, 15), new(63, StencilCompare.Equal, StencilOp.Replace, 63, 127, 0) },
    };

    [Theory]
    [MemberData(nameof(NestedCases))]
    public void NestedMasksTestTheLevelsAboveAndKeepTheirLayerBit(int depth, EMaskLayer layer, StencilState mask, StencilState pop)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Transform parent = canvas.Transform;
        // Each pass hangs the new mask under the previous one, so the inner mask has exactly depth
        // masks above it.
        for (int i = 0; i < depth; i++)
            parent = MaskOn(parent, "Outer" + i).Transform;
        UIMask inner = MaskOn(parent, "Inner");
        inner.MaskLayer = layer;
        Material drawn = inner.GetModifiedMaterial(UIShaders.DefaultMaterial);
        Assert.Equal(mask, StateOf(drawn));
        Assert.Equal(pop, StateOf(inner.UnmaskMaterial!));
    }

    /// <summary>
    /// Seven masks above would need eight level bits, 255, and so run into Layer0's bit 128. The
    /// mask then returns the base material unchanged.
    /// </summary>
    [Fact]
    public void AMaskSevenDeepDrawsUnmaskedAndSaysSoOnce()
    {
        ExpectLog("nested 7 deep");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Transform parent = canvas.Transform;
        for (int i = 0; i < 7; i++)
            parent = MaskOn(parent, "Outer" + i).Transform;
        UIMask deep = MaskOn(parent, "Deep");
        Assert.Same(UIShaders.DefaultMaterial, deep.GetModifiedMaterial(UIShaders.DefaultMaterial));
        // The second call is there to show that the message is not logged again.
        Assert.Same(UIShaders.DefaultMaterial, deep.GetModifiedMaterial(UIShaders.DefaultMaterial));
        Assert.Single(Log, l => l.Message.Contains("nested 7 deep"));
    }

    [Fact]
    public void ApplyAndRevertWriteTheLayerTestIntoTheRenderersOwnStencilMaterialsOnly()
    {
        var effect = new SceneObject("Effect");
        var stencilShared = new Material(UIShaders.Default) { Name = "sparkle" };
        // This shader declares no properties, so its material has no _Stencil to write to and must
        // stay that way.
        var plainShader = new Shader("plain", UIShaderLibrary.Vertex, UIShaderLibrary.DefaultFragment, [], [], RenderState.Transparent);
        var plain = new Material(plainShader);
        var child = new SceneObject("Child");
        child.Transform.SetParent(effect.Transform, false);
        child.AddComponent<ParticleSystem>();
        var r = child.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterials = [stencilShared, plain];
        // The child is inactive to show that Apply reaches renderers on inactive objects too.
        child.SetActive(false);

        var mask = effect.AddComponent<UIEffectMask>();
        mask.MaskLayer = EMaskLayer.Layer2;
        mask.Apply();
        Material own = r.GetSharedMaterial(0)!;
        Assert.NotSame(stencilShared, own);
        // Bit 32 is Layer2. Equal with Keep draws where a mask left that bit and changes nothing
        // in the stencil.
        Assert.Equal(new StencilState(32, StencilCompare.Equal, StencilOp.Keep, 32, 32, 15), StateOf(own));
        Assert.Equal(0f, stencilShared.GetFloat("_Stencil"));
        Assert.False(r.GetSharedMaterial(1)!.HasProperty("_Stencil"));

        // Disabling rewrites the renderer's own copy to a state that always passes, so the effect
        // is no longer clipped.
        mask.Enabled = false;
        Assert.Equal(new StencilState(255, StencilCompare.Always, StencilOp.Keep, 255, 255, 15), StateOf(own));
    }

    /// <summary>
    /// The passed layer is a fallback for when no mask is above. Otherwise the nearest mask
    /// decides: the leaf gets Layer4 from "Inner", not Layer1 from "Outer".
    /// </summary>
    [Fact]
    public void AdjustMaskLayerFindsTheNearestMaskOrTheDefault()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var alone = Rect("Alone", canvas.Transform, Vector2.One);
        Assert.Equal(EMaskLayer.Layer3, MaskUtils.AdjustMaskLayer(alone.Transform, EMaskLayer.Layer3));
        UIMask outer = MaskOn(canvas.Transform, "Outer");
        outer.MaskLayer = EMaskLayer.Layer1;
        UIMask inner = MaskOn(outer.Transform, "Inner");
        inner.MaskLayer = EMaskLayer.Layer4;
        var leaf = Rect("Leaf", inner.Transform, Vector2.One);
        Assert.Equal(EMaskLayer.Layer4, MaskUtils.AdjustMaskLayer(leaf.Transform, EMaskLayer.Layer0));
    }

    /// <summary>
    /// The search climbs from the leaf to the canvas that bounds the mask search. A canvas with
    /// UIComponentOrder is passed over, so the root is found; without that component the sorting
    /// sub canvas itself is the answer. With no canvas above, the result is null.
    /// </summary>
    [Fact]
    public void TheSortedSearchPassesCanvasesSortedByAComponentOrder()
    {
        var root = new SceneObject("Root").AddComponent<Canvas>();
        var sub = Rect("Sub", root.Transform, Vector2.One);
        var subCanvas = sub.AddComponent<Canvas>();
        subCanvas.OverrideSorting = true;
        sub.AddComponent<UIComponentOrder>();
        var leaf = Rect("Leaf", sub.Transform, Vector2.One);
        Assert.Same(root.Transform, SortedMaskUtils.FindRootSortOverrideCanvas(leaf.Transform));
        // Destroyed at once, so the component is already gone for the next search.
        EngineObject.DestroyImmediate(sub.GetComponent<UIComponentOrder>());
        Assert.Same(sub.Transform, SortedMaskUtils.FindRootSortOverrideCanvas(leaf.Transform));
        Assert.Null(SortedMaskUtils.FindRootSortOverrideCanvas(new SceneObject("Loose").Transform));
    }

    [Fact]
    public void ASortedImageDirectlyUnderAMaskIsNotClippedAndOneLevelDownIsByTheLayerBit()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        UIMask mask = MaskOn(canvas.Transform);
        mask.MaskLayer = EMaskLayer.Layer1;
        var direct = Rect("Direct", mask.Transform, Vector2.One).AddComponent<SortedMaskableImage>();
        Assert.Same(UIShaders.DefaultMaterial, direct.GetModifiedMaterial(UIShaders.DefaultMaterial));
        var group = Rect("Group", mask.Transform, Vector2.One);
        var deeper = Rect("Deeper", group.Transform, Vector2.One).AddComponent<SortedMaskableImage>();
        Assert.Equal(EMaskLayer.Layer1, deeper.MaskLayer);
        // Layer1's bit is 64, and it alone is tested, whatever the nesting depth.
        Assert.Equal(new StencilState(64, StencilCompare.Equal, StencilOp.Keep, 64, 64, 15), StateOf(deeper.GetModifiedMaterial(UIShaders.DefaultMaterial)));
        // The mask arrives after the image has settled its masking, so RecalculateMasking has to
        // run before the material is asked for again. An image with a mask on its own object is
        // not clipped.
        deeper.SceneObject.AddComponent<UIMask>();
        deeper.RecalculateMasking();
        Assert.Same(UIShaders.DefaultMaterial, deeper.GetModifiedMaterial(UIShaders.DefaultMaterial));
    }

    [Fact]
    public void ARendererOrderLiftsItsRenderersOnDefaultAndTheGuidePutsThemBack()
    {
        int layer = SortingLayer.Add("Effects");
        var panel = new SceneObject("Panel").AddComponent<Canvas>();
        panel.SortingOrder = 10;
        var widget = Rect("Widget", panel.Transform, Vector2.One);
        var fx = Rect("Fx", widget.Transform, Vector2.One);
        fx.SetActive(false);
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        renderer.SortingLayerId = layer;
        var order = fx.AddComponent<UIRendererOrder>();
        // On an inactive object the order is just remembered; it reaches the renderer on
        // activation, together with the move to the default sorting layer.
        order.SetOrder(500);
        Assert.Equal(0, renderer.SortingOrder);
        fx.SetActive(true);
        Assert.Equal(500, renderer.SortingOrder);
        Assert.Equal(SortingLayer.DefaultName, renderer.SortingLayerName);
        order.SetBaseOrder(10);
        Assert.Equal(510, renderer.SortingOrder);
        // Switching off and on resets baseOrder to 0 but leaves the renderer at 510 until an order
        // is next applied.
        order.Enabled = false;
        order.Enabled = true;
        Assert.Equal(0, order.baseOrder);
        Assert.Equal(510, renderer.SortingOrder);

        var guide = new SceneObject("Guide").AddComponent<RookieUIHelper>();
        guide.highlightLayerOrder = 300;
        guide.HookWidget((RectTransform)widget.Transform, false);
        // 790 is the order 500 plus the guide's 300 less the panel's own 10.
        Assert.Equal(790, renderer.SortingOrder);
        guide.CancelHooking();
        // Back to 500 and not 510, because the base order was already 0 before the hook.
        Assert.Equal(500, renderer.SortingOrder);
    }

    /// <summary>
    /// Draws the case the stencil tests describe: content far larger than its mask must show inside
    /// the mask and be black outside it.
    /// </summary>
    [Fact]
    public void AParticleUnderALayer0MaskAndASortedImageOnASortingSubCanvasAreCutToTheMask()
    {
        UISystem.Install(Host);
        // A 64 x 32 screen at one unit per pixel: the mask covers pixels 22-42 by 6-26.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the height in units: 16 gives 32 units over 32 pixels.
        cam.OrthographicSize = 16f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5f;
        var maskObj = Rect("Mask", canvas.Transform, new Vector2(20, 20));
        maskObj.AddComponent<Image>();
        var mask = maskObj.AddComponent<UIMask>();
        // The mask still writes its stencil but shows no colour, so white pixels can come from the
        // particle alone.
        mask.ShowMaskGraphic = false;

        var fx = Rect("Sparkle", maskObj.Transform, Vector2.One);
        // Inactive while it is being set up, so the components wake with these settings; Emit has
        // to wait until the object is active.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSpeed = 0f;
        // One still particle of 40 units covers pixels 12 to 52 across and the full height. The
        // black pixels at (15, 16) and (32, 28) lie within it, so the mask must have cut them.
        ps.StartSize = 40f;
        ps.StartLifetime = 100f;
        ps.RateOverTime = 0f;
        var pr = fx.AddComponent<ParticleSystemRenderer>();
        pr.SharedMaterial = new Material(UIShaders.Default) { Name = "sparkle" };
        pr.SortingOrder = 10;
        fx.AddComponent<UIEffectMask>();
        fx.SetActive(true);
        ps.Emit(1);

        Host.RunFrames(2);
        Assert.Equal(1, pr.LastQuadCount);
        Assert.Equal((255, 255, 255, 255), Pixel(32, 16));
        Assert.Equal((255, 255, 255, 255), Pixel(23, 7));
        Assert.Equal((0, 0, 0, 255), Pixel(15, 16));
        Assert.Equal((0, 0, 0, 255), Pixel(32, 28));

        // The particle is hidden first, so the green and black pixels below come from the image
        // test.
        fx.SetActive(false);
        var sub = Rect("Sub", maskObj.Transform, new Vector2(40, 40));
        var subCanvas = sub.AddComponent<Canvas>();
        subCanvas.OverrideSorting = true;
        sub.AddComponent<UIComponentOrder>().Order = 5;
        // The sub canvas between mask and image matters: a sorted image directly under a mask is
        // not clipped.
        var sorted = Rect("Sorted", sub.Transform, new Vector2(40, 40)).AddComponent<SortedMaskableImage>();
        sorted.Color = Color.Green;
        Host.RunFrames(3);
        Assert.Equal((0, 255, 0, 255), Pixel(32, 16));
        Assert.Equal((0, 0, 0, 255), Pixel(15, 16));
        Assert.Equal((0, 0, 0, 255), Pixel(32, 29));
    }

    /// <summary>
    /// y counts up from the bottom, while the captured rows start at the top, so the row is
    /// flipped. Pixels take four bytes: at 64 x 32, (32, 28) is row 3 and byte (3 * 64 + 32) * 4 =
    /// 896.
    /// </summary>
    private (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var px = Host.Device.CaptureFrame(out int w, out int h);
        int i = ((h - 1 - y) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
