using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Copies a texture into a render texture through a material's shader (a full-target quad), scaling when sizes
/// differ. The pass form draws one pass of the material as a mesh draw: its keywords, named textures ("_MainTex"
/// is the source, "_MainTex_TexelSize" its (1/w, 1/h, w, h)), float arrays, matrices and global values all reach
/// the shader; a null destination draws into the back buffer. Main thread; nothing allocates once warm.
/// </summary>
public static class Blitter
{
    private static readonly ShaderParameters s_scene = new();
    private static Mesh? s_fullScreen;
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

    /// <summary>
    /// Draws <paramref name="source"/> through pass <paramref name="pass"/> of <paramref name="material"/> over all of
    /// <paramref name="destination"/> (the back buffer when null); false without a renderer. The pass's own state
    /// decides blending; image-effect shaders draw with no depth test.
    /// </summary>
    public static bool Blit(Texture? source, RenderTexture? destination, Material material, int pass, IRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"BLIT: shader '{material.Shader.Name}' has {material.Shader.PassCount} passes.");
        renderer ??= Renderers.Current;
        if (renderer == null)
            return false;
        if (destination != null)
            destination.Bind(renderer);
        else
            renderer.SetRenderTarget(default);
        renderer.SetViewport(0, 0, renderer.TargetWidth, renderer.TargetHeight);
        if (source != null)
            material.SetTexture("_MainTex", source);
        ShaderGlobals.CopyValuesTo(s_scene);
        var call = GpuMaterials.GetMeshDrawCall(renderer, material, pass, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, s_scene);
        Texture? main = material.GetTexture("_MainTex");
        if (main != null)
            call.Parameters!.Set("_MainTex_TexelSize", new Vector4(1f / main.Width, 1f / main.Height, main.Width, main.Height));
        renderer.DrawMesh(FullScreenQuad(), 0, call);
        renderer.SetRenderTarget(default);
        return true;
    }

    // Corners in clip space with UVs 0-1, so identity matrices draw it over the whole target.
    internal static Mesh FullScreenQuad()
    {
        if (s_fullScreen is { IsDestroyed: false } quad)
            return quad;
        quad = new Mesh("FullScreenQuad");
        quad.SetVertices([new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)]);
        quad.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        quad.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        s_fullScreen = quad;
        return quad;
    }
}
