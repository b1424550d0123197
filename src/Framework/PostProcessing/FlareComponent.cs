using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Fake lens flares in the uber pass at the flare registers the camera sees (final pass only).</summary>
public sealed class FlareComponent : PostProcessingComponentRenderTexture<FlareModel>
{
    /// <summary>The most registers handed to the shader.</summary>
    public const int MaxFlares = 8;

    private readonly List<FlareRegister> _registers = [];
    private readonly Vector4[] _lights = new Vector4[MaxFlares];
    private readonly Vector4[] _colors = new Vector4[MaxFlares];

    /// <summary>Registers handed to the shader by the last preparation.</summary>
    public int LastCount { get; private set; }

    public override void Prepare(Material uberMaterial)
    {
        Camera camera = context.camera!;
        FlareHub.GetFlareByMask(camera.CullingMask, _registers);
        var device = GameHost.Current?.Device;
        float sw = device?.Width ?? camera.PixelRect.Width, sh = device?.Height ?? camera.PixelRect.Height;
        int n = 0;
        for (int i = 0; i < _registers.Count && n < MaxFlares; i++)
        {
            FlareRegister r = _registers[i];
            // A scale of 0 or less has no reciprocal, and a register behind the camera projects mirrored onto the screen.
            if (!(r.FlareScale > 0f))
                continue;
            Vector3 position = r.Transform.Position;
            Vector3 s = camera.WorldToScreenPoint(position);
            if (s.Z < 0f)
                continue;
            float d = MathF.Max(0.01f, Vector3.Distance(camera.Transform.Position, position));
            _lights[n] = new Vector4(s.X / sw, s.Y / sh, d, 1f / r.FlareScale);
            _colors[n] = new Vector4(r.FlareColor.R, r.FlareColor.G, r.FlareColor.B, r.FlareItensity);
            n++;
        }
        LastCount = n;
        if (n == 0)
        {
            uberMaterial.DisableKeyword("FAKE_FLARE");
            return;
        }
        uberMaterial.SetVectorArray("_Flare_LightArr", _lights.AsSpan(0, n));
        uberMaterial.SetVectorArray("_Flare_Color", _colors.AsSpan(0, n));
        uberMaterial.SetFloat("_Flare_Count", n);
        uberMaterial.SetTexture("_FlareTex", model.flareTexture);
        uberMaterial.SetFloat("_Flare_Itensity", model.intensity);
        uberMaterial.EnableKeyword("FAKE_FLARE");
    }
}
