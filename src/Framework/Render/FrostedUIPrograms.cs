using System.Numerics;
using Gorsel.Engine.Rendering.Headless;

namespace Framework.Render;

/// <summary>
/// The headless renderer's twin of the content's frosted UI shader "GorselShader/UI/Frosted": the shared blurred
/// screen copy "_UT_OpaqueBlurMid" at the fragment's screen position with the graphic's colour (texture × vertex
/// colour × _Color) over it by its alpha, opaque; with QUALITY_LOW the graphic's colour alone (the material's blend
/// properties then alpha-blend it). Registered by the UI consumer when enabled (a map write).
/// </summary>
internal static class FrostedUIPrograms
{
    public const string ShaderName = "GorselShader/UI/Frosted";

    public static void Register() => CpuPrograms.Register(ShaderName, Program.Instance);

    private sealed class Program : CpuProgram
    {
        public static readonly Program Instance = new();

        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            Vector4 own = shading.Sample("_MainTex", fragment.Uv0) * fragment.Color * shading.GetVector("_Color", Vector4.One);
            if (shading.IsKeywordEnabled("QUALITY_LOW"))
            {
                color = own;
                return true;
            }
            Vector2 uv = shading.ScreenUv(fragment);
            Vector4 behind = shading.Sample(UnionTextureConst.ShaderVariableName.SCREEN_OPAQUE_BLUR_MID, uv);
            Vector3 mixed = Vector3.Lerp(new Vector3(behind.X, behind.Y, behind.Z), new Vector3(own.X, own.Y, own.Z), own.W);
            color = new Vector4(mixed, 1f);
            return true;
        }
    }
}
