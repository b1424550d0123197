using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The shadow map's caster shader on the CPU, the same sums as its GLSL: the vertex pushed in along its world
/// normal by "vesk_LightShadowBias".z and its clip depth moved by "vesk_LightShadowBias".x × w; only depth counts.
/// Main thread (it keeps the inverse of the last model matrix).
/// </summary>
internal sealed class ShadowCasterProgram : CpuProgram
{
    public static ShadowCasterProgram Instance { get; } = new();

    private Matrix4x4 _model = Matrix4x4.Identity, _inverse = Matrix4x4.Identity, _normalMatrix = Matrix4x4.Identity;

    public override Vector3 Displace(Vector3 position, Vector3 normal, CpuShading shading)
    {
        float normalBias = shading.GetVector("vesk_LightShadowBias", Vector4.Zero).Z;
        if (normalBias == 0f)
            return position;
        Matrix4x4 model = shading.Call.Model;
        if (model != _model)
        {
            _model = model;
            Matrix4x4.Invert(model, out _inverse);
            _normalMatrix = Matrix4x4.Transpose(_inverse);
        }
        Vector3 world = Vector3.Transform(position, model) - LitProgram.Normalize(Vector3.TransformNormal(normal, _normalMatrix)) * normalBias;
        return Vector3.Transform(world, _inverse);
    }

    public override Vector4 AdjustClip(Vector4 clip, CpuShading shading)
    {
        clip.Z += shading.GetVector("vesk_LightShadowBias", Vector4.Zero).X * clip.W;
        return clip;
    }

    public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
    {
        color = Vector4.One;
        return true;
    }
}
