/*
 * Builds a shader with two full-screen passes, each written twice: as GLSL and as a CpuProgram
 * that computes the same colour. Create registers the CPU programs by name and returns the Shader
 * holding the GLSL. A change to one version's formula must be made in the other too, or the two
 * renderers' pictures no longer match.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering.Images;

/// <summary>
/// A two-pass image shader and its CPU twin for the blit tests. Pass 0: "_MainTex" × "_Gains"[1] + the matrix
/// "_Shift" applied to (1, 0, 0, 0) + half of the (global) "_Overlay"; pass 1: the source's texel size as colour.
/// </summary>
internal static class ImagePassShader
{
    public const string Name = "Test/ImagePass";

    private const string Combine = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _Overlay;
        uniform float _Gains[3];
        uniform mat4 _Shift;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, uv) * _Gains[1] + _Shift * vec4(1.0, 0.0, 0.0, 0.0) + texture(_Overlay, uv) * 0.5; }
        """;

    private const string TexelSize = """
        #version 330
        in vec2 uv;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        void main() { finalColor = vec4(_MainTex_TexelSize.xy, 0.0, 1.0); }
        """;

    public static Shader Create()
    {
        var state = new RenderState(ZWrite: false, ZTest: CompareFunction.Always, Cull: CullMode.Off);
        CpuPrograms.Register(Name, new CombineProgram());
        // The key is the shader's name, a colon and the pass's name, so the suffix goes with the
        // name of the second ShaderPass below.
        CpuPrograms.Register(Name + ":TexelSize", new TexelSizeProgram());
        return new Shader(Name,
            [new ShaderPass("", CopyShader.FullScreenVertex, Combine, state), new ShaderPass("TexelSize", CopyShader.FullScreenVertex, TexelSize, state)],
            [],
            [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero), new ShaderProperty("_Overlay", ShaderPropertyType.Texture, Vector4.Zero)]);
    }

    private sealed class CombineProgram : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            ReadOnlySpan<float> gains = shading.GetFloatArray("_Gains");
            Vector4 overlay = shading.Sample("_Overlay", fragment.Uv0);
            // Vector4.Transform takes the vector as a row, so (1, 0, 0, 0) picks out the matrix's
            // first row, M11 to M14. An array shorter than two counts as gain 0 instead of
            // throwing.
            color = shading.Sample("_MainTex", fragment.Uv0) * (gains.Length > 1 ? gains[1] : 0f)
                + Vector4.Transform(new Vector4(1f, 0f, 0f, 0f), shading.GetMatrix("_Shift")) + overlay * 0.5f;
            return true;
        }
    }

    private sealed class TexelSizeProgram : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            // X and Y are one over the source's width and height, 0.25 and 0.5 for 4 by 2; the
            // fallback would give the colour (0, 0, 0, 1).
            Vector4 t = shading.GetVector("_MainTex_TexelSize", Vector4.Zero);
            color = new Vector4(t.X, t.Y, 0f, 1f);
            return true;
        }
    }
}
