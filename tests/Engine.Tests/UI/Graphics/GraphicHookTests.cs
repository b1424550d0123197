/*
 * Checks the hooks by which components on a graphic's object change what it draws. One test
 * component edits the mesh and counts its calls, the other swaps the material. The tests place an
 * image on an overlay canvas, run frames through the host and read the result from the image's
 * canvas renderer. Changes show up there only after a frame has run, so each test runs one before
 * it asserts. The last test looks up the UI shaders and their keywords without a canvas.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.Tests.UI.Graphics;

/// <summary>Moves every vertex right by 10 and marks the third UV set.</summary>
public sealed class Shift : BaseMeshEffect
{
    public int Calls { get; private set; }

    public override void ModifyMesh(VertexHelper vh)
    {
        // Counts rebuilds, so a test can tell a rebuilt mesh from one kept between frames.
        Calls++;
        var v = default(UIVertex);
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            // The vertex is copied out into v, so the edits reach the mesh only through
            // SetUIVertex.
            vh.PopulateUIVertex(ref v, i);
            v.Position.X += 10;
            v.Uv2 = new Vector2(7, 7);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>Swaps in its own material.</summary>
public sealed class Swap : Component, IMaterialModifier
{
    public Material? Replacement { get; set; }

    /// <summary>
    /// Without a replacement the base material passes through, so adding the component alone
    /// changes nothing.
    /// </summary>
    public Material GetModifiedMaterial(Material baseMaterial) => Replacement ?? baseMaterial;
}

public class GraphicHookTests : UITestBase
{
    [Fact]
    public void MeshModifiersRewriteTheMeshOnEachRebuildOnly()
    {
        var canvas = OverlayCanvas();
        var img = Widget<Image>(canvas.Transform, "Img", Vector2.Zero, new Vector2(20, 20));
        var shift = img.SceneObject.AddComponent<Shift>();
        Host.RunFrames(3);

        // Three frames need just one rebuild. The left edge goes from -10 to 0, a single shift; a
        // second pass over the same vertices would give 10.
        Assert.Equal(1, shift.Calls);
        Assert.Equal(0f, img.CanvasRenderer.Vertices[0].Position.X);
        Assert.Equal(new Vector2(7, 7), img.CanvasRenderer.Vertices[0].Uv2);
        img.SetVerticesDirty();
        Host.RunFrame();
        Assert.Equal(2, shift.Calls);
    }

    [Fact]
    public void MaterialModifiersDecideTheMaterialDrawnAndDirtyMaterialsRebuild()
    {
        var canvas = OverlayCanvas();
        var img = Widget<Image>(canvas.Transform, "Img", Vector2.Zero, new Vector2(20, 20));
        var swap = img.SceneObject.AddComponent<Swap>();
        Host.RunFrame();
        Assert.Same(UIShaders.DefaultMaterial, img.CanvasRenderer.Material);

        var gray = new Material(UIShaders.Find(UIShaderLibrary.GrayName));
        swap.Replacement = gray;
        // Marking the material dirty makes the next frame ask the modifiers again.
        img.SetMaterialDirty();
        Host.RunFrame();
        Assert.Same(gray, img.CanvasRenderer.Material);
        // The modifier affects only what the renderer draws; the image's own material stays as it
        // was.
        Assert.Same(UIShaders.DefaultMaterial, img.Material);
    }

    [Fact]
    public void TheUIShadersAreFoundByNameWithTheirKeywordsAndStencilProperties()
    {
        foreach (var name in new[] { "GorselShader/UI/Default", "GorselShader/UI/UIDefaultGray", "GorselShader/UI/ProgressBar", "GorselShader/UI/ProgressCircle", "GorselShader/UI/UIOutline" })
        {
            var shader = Shader.Find(name);
            Assert.NotNull(shader);
            Assert.True(shader!.HasProperty("_Stencil") && shader.HasProperty("_StencilComp"), name);
        }
        var bar = Shader.Find("GorselShader/UI/ProgressBar")!;
        Assert.True(bar.HasKeyword("_ISVERTICAL_ON") && bar.HasKeyword("IS_SYMMETRY") && bar.HasProperty("_Progress") && bar.HasProperty("_UVRect"));
        var m = new Material(bar);
        m.EnableKeyword("_ISVERTICAL_ON");
        // An enabled keyword must reach the shader source as a define.
        Assert.Contains("#define _ISVERTICAL_ON", m.GetVariant().FragmentSource);
    }
}
