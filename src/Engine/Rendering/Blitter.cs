using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>Copies a texture into a render texture through a material's shader (a full-target quad), scaling when sizes differ.</summary>
public static class Blitter
{
    private static readonly MeshVertex[] s_quad = new MeshVertex[4];
    private static readonly int[] s_indices = [0, 1, 2, 2, 3, 0];

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>; false without a renderer.</summary>
    public static bool Blit(Texture source, RenderTexture destination, Material? material = null, IRenderer? renderer = null)
    {
        renderer ??= Renderers.Current;
        if (renderer == null)
            return false;
        destination.Bind(renderer);
        renderer.SetViewport(0, 0, destination.Width, destination.Height);
        var white = new Color32(255, 255, 255, 255);
        s_quad[0] = new MeshVertex(new Vector3(-1, -1, 0), white, new Vector2(0, 0));
        s_quad[1] = new MeshVertex(new Vector3(-1, 1, 0), white, new Vector2(0, 1));
        s_quad[2] = new MeshVertex(new Vector3(1, 1, 0), white, new Vector2(1, 1));
        s_quad[3] = new MeshVertex(new Vector3(1, -1, 0), white, new Vector2(1, 0));
        var call = GpuMaterials.GetDrawCall(renderer, material, Matrix4x4.Identity, GpuTextures.Get(renderer, source));
        renderer.DrawTriangles(s_quad, s_indices, call);
        renderer.SetRenderTarget(default);
        return true;
    }
}
