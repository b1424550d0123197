using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The built-in exact copy an image step uses when it changes nothing: "_MainTex" sampled bilinearly and written
/// as it is (alpha included, no blending), with its CPU program. Main thread.
/// </summary>
public static class CopyShader
{
    public const string Name = "Hidden/GorselShader/Internal/Copy";

    /// <summary>The vertex stage of full-screen image passes: the quad's positions as they are, its UVs passed on.</summary>
    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, uv); }
        """;

    private static Material? s_material;

    /// <summary>The shared copy material.</summary>
    public static Material Material
    {
        get
        {
            CpuPrograms.Register(Name, CopyProgram.Instance);
            if (s_material is { IsDestroyed: false } m && !m.Shader.IsDestroyed)
                return m;
            var shader = new Shader(Name, [new ShaderPass("", FullScreenVertex, Fragment, new RenderState(ZWrite: false, ZTest: CompareFunction.Always, Cull: CullMode.Off))],
                [], [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero)]);
            s_material = new Material(shader) { Name = "Copy" };
            return s_material;
        }
    }

    /// <summary>Copies <paramref name="source"/> over all of <paramref name="destination"/> (the back buffer when null); false without a renderer.</summary>
    public static bool Copy(Texture source, RenderTexture? destination, IRenderer? renderer = null) =>
        Blitter.Blit(source, destination, Material, 0, renderer);

    private sealed class CopyProgram : CpuProgram
    {
        public static readonly CopyProgram Instance = new();

        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            color = shading.Sample("_MainTex", fragment.Uv0);
            return true;
        }
    }
}
