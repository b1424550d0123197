using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>A colour lookup strip applied in the uber pass; a fade blends two strips into a factory texture.</summary>
public sealed class UserLutComponent : PostProcessingComponentRenderTexture<UserLutModel>, IBlendedEffect<UserLutComponent.BlendParams>
{
    /// <summary>The LUT-blend shader.</summary>
    public const string LutBlendShaderName = "Hidden/GorselShader/ImageEffect/LutBlend";

    private static Texture2D? defaultLut;

    static UserLutComponent()
    {
        ResetRegistry.Register("UserLutComponent.defaultLut", () =>
        {
            defaultLut?.DestroyAsset();
            defaultLut = null;
        });
    }

    /// <summary>A running LUT fade.</summary>
    public sealed class BlendParams : EffectBlend
    {
        public Texture? LutTexture;

        public override void ApplyFactor(float x) => BlendFactor = x;
    }

    /// <summary>The attached parameters, or none.</summary>
    public BlendParams? blendParams { get; private set; }

    public BlendParams CreateBlendParams() => new() { LutTexture = model.lut };

    /// <summary>Attaches the parameters, only when they name a texture.</summary>
    public void StartBlending(BlendParams p)
    {
        if (p.LutTexture == null)
            return;
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    /// <summary>
    /// The neutral strip (1024 × 32, made once): texel (c, y), y counted from the bottom, holds (x, y, z) × 255 / 31
    /// with x = c mod 32 and slice z = c div 32, so looking a colour up gives it back.
    /// </summary>
    public static Texture2D GetDefaultLut()
    {
        if (defaultLut is { IsDestroyed: false } lut)
            return lut;
        const int width = 1024, height = 32;
        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int c = 0; c < width; c++)
            {
                // Rows count from the bottom (texture v); the pixel array starts at the top row.
                int i = ((height - 1 - y) * width + c) * 3;
                pixels[i] = (byte)(c % 32 * 255 / 31);
                pixels[i + 1] = (byte)(y * 255 / 31);
                pixels[i + 2] = (byte)(c / 32 * 255 / 31);
            }
        }
        defaultLut = new Texture2D("DefaultLut", width, height, TextureFormat.RGB24, pixels) { FilterMode = FilterMode.Bilinear };
        return defaultLut;
    }

    public override void Prepare(Material uberMaterial)
    {
        uberMaterial.EnableKeyword("USER_LUT");
        Texture lut = model.lut!;
        if (blendParams is { IsBlending: true } blending)
        {
            RenderTexture rt = context.renderTextureFactory!.Get(lut.Width, lut.Height, 0, RenderTextureFormat.ARGB32, name: "LutRT");
            Material material = context.materialFactory!.Get(LutBlendShaderName);
            material.SetTexture("_MainTex", lut);
            material.SetTexture("_BlentLutTex", blending.LutTexture);
            material.SetFloat("_BlendFactor", blending.BlendFactor);
            Blitter.Blit(lut, rt, material, 0);
            uberMaterial.SetTexture("_UserLut", rt);
        }
        else if (blendParams is { } ended)
        {
            model.lut = ended.LutTexture;
            if (ended.AutoDisable)
                model.enabled = false;
            blendParams = null;
            uberMaterial.SetTexture("_UserLut", model.lut);
        }
        else
        {
            uberMaterial.SetTexture("_UserLut", lut);
        }
        Texture shown = model.lut ?? lut;
        uberMaterial.SetVector("_UserLut_Params", new Vector4(1f / shown.Width, 1f / shown.Height, shown.Height - 1f, model.contribution));
    }
}
