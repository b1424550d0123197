using System.Numerics;
using Gorsel.Engine.Rendering.Headless;

namespace Framework.Render;

/// <summary>
/// The headless renderer's twin of the content's reflective surface shader "GorselShader/Scene/Reflective":
/// _Color mixed with "_ReflectTex" at the fragment's screen position by _ReflectStrength, faded by "_DepthMap"
/// with _USEDEPTHALPHA_ON. Registered by the reflection components when enabled (a map write). Its values are read
/// once per draw (main thread), since the surface may cover the whole screen.
/// </summary>
internal static class ReflectivePrograms
{
    public const string ShaderName = "GorselShader/Scene/Reflective";

    public static void Register() => CpuPrograms.Register(ShaderName, Program.Instance);

    private sealed class Program : CpuProgram
    {
        public static readonly Program Instance = new();

        private float _strength;
        private bool _depthAlpha;
        private CpuSampler _depthMap, _reflection;
        private Vector3 _own;

        public override void BeginDraw(CpuShading shading)
        {
            _strength = shading.GetFloat("_ReflectStrength", 0.6f);
            _depthAlpha = shading.IsKeywordEnabled("_USEDEPTHALPHA_ON");
            _depthMap = shading.GetSampler("_DepthMap");
            _reflection = shading.GetSampler("_ReflectTex");
            Vector4 own = shading.GetVector("_Color", new Vector4(0.2f, 0.22f, 0.25f, 1f));
            _own = new Vector3(own.X, own.Y, own.Z);
        }

        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            Vector2 uv = shading.ScreenUv(fragment);
            float strength = _strength;
            if (_depthAlpha)
                strength *= Math.Clamp(_depthMap.Sample(uv).X * 4f - 2f, 0f, 1f);
            Vector4 reflected = _reflection.Sample(uv);
            Vector3 mixed = Vector3.Lerp(_own, new Vector3(reflected.X, reflected.Y, reflected.Z), strength);
            color = new Vector4(mixed, 1f);
            return true;
        }
    }
}
