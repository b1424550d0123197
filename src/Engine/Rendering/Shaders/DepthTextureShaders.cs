using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The replacement shaders cameras draw their depth textures with: depth (0 near, 1 far, the depth buffer's own
/// value) in red, and for depth-normals the view-space normal mapped to 0-1 in red and green with depth in blue.
/// Built in code with their CPU programs, registered on first use. Main thread.
/// </summary>
public static class DepthTextureShaders
{
    public const string DepthName = "Hidden/GorselShader/Internal/DepthTexture";
    public const string DepthNormalsName = "Hidden/GorselShader/Internal/DepthNormalsTexture";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        out vec3 viewNormal;
        void main()
        {
            viewNormal = normalize((matView * matModel * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        in vec3 viewNormal;
        out vec4 finalColor;
        void main() { finalColor = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0); }
        """;

    private const string DepthNormalsFragment = """
        #version 330
        in vec3 viewNormal;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(viewNormal);
            finalColor = vec4(n.xy * 0.5 + 0.5, gl_FragCoord.z, 1.0);
        }
        """;

    private static Shader? s_depth;
    private static Shader? s_depthNormals;

    /// <summary>The depth replacement shader.</summary>
    public static Shader Depth => Get(ref s_depth, DepthName, DepthFragment);

    /// <summary>The depth-normals replacement shader.</summary>
    public static Shader DepthNormals => Get(ref s_depthNormals, DepthNormalsName, DepthNormalsFragment);

    private static Shader Get(ref Shader? shader, string name, string fragment)
    {
        // The CPU programs go with every engine reset: registering again costs a map write.
        CpuPrograms.Register(name, name == DepthName ? DepthProgram.Instance : DepthNormalsProgram.Instance);
        if (shader is { IsDestroyed: false })
            return shader;
        var state = new RenderState(ZWrite: true, ZTest: CompareFunction.LessEqual, Cull: CullMode.Back);
        shader = new Shader(name, Vertex, fragment, [], [], state);
        return shader;
    }

    // The depth a fragment at a world position has in the draw's view and projection.
    private static float DepthOf(in CpuFragment fragment, CpuShading shading)
    {
        Vector4 clip = Vector4.Transform(new Vector4(fragment.WorldPosition, 1f), shading.ViewProjection);
        return clip.W == 0f ? 1f : clip.Z / clip.W * 0.5f + 0.5f;
    }

    private sealed class DepthProgram : CpuProgram
    {
        public static readonly DepthProgram Instance = new();

        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            color = new Vector4(DepthOf(fragment, shading), 0f, 0f, 1f);
            return true;
        }
    }

    private sealed class DepthNormalsProgram : CpuProgram
    {
        public static readonly DepthNormalsProgram Instance = new();

        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            Vector3 n = Vector3.TransformNormal(fragment.WorldNormal, shading.Call.View);
            n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitZ;
            color = new Vector4(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, DepthOf(fragment, shading), 1f);
            return true;
        }
    }
}
