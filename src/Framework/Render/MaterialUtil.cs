using Gorsel.Engine.Assets;

namespace Framework.Render;

/// <summary>
/// Switches a material between opaque, cut-out and transparent blending through the shader contract
/// of the game's shaders: the "RenderType" tag, "_SrcBlend", "_DstBlend", "_ZWrite", the keywords
/// "_ALPHATEST_ON" and "_ALPHABLEND_ON", and the render queue. Main thread only.
/// </summary>
public static class MaterialUtil
{
    /// <summary>The cut-out keyword, tested first.</summary>
    public const string AlphaTestKeyword = "_ALPHATEST_ON";

    /// <summary>The alpha-blending keyword.</summary>
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";

    /// <summary>Render queue of cut-out materials.</summary>
    public const int CutoutQueue = 2450;

    /// <summary>Render queue of transparent materials.</summary>
    public const int TransparentQueue = 3000;

    // The blend-factor numbers the shaders' "_SrcBlend" and "_DstBlend" properties take (their own
    // numbering, not the engine's BlendFactor order).
    private const float BlendZero = 0f;
    private const float BlendOne = 1f;
    private const float BlendSrcAlpha = 5f;
    private const float BlendOneMinusSrcAlpha = 10f;

    /// <summary>Cutout when "_ALPHATEST_ON" is on, else Transparent when "_ALPHABLEND_ON" is on, else Opaque.</summary>
    public static CustomBlendMode GetMaterialBlendMode(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.IsKeywordEnabled(AlphaTestKeyword))
            return CustomBlendMode.Cutout;
        return material.IsKeywordEnabled(AlphaBlendKeyword) ? CustomBlendMode.Transparent : CustomBlendMode.Opaque;
    }

    /// <summary>Writes the tag, blend factors, depth write, keywords and queue of a mode; another value changes nothing.</summary>
    public static void SetMaterialBlendMode(Material material, CustomBlendMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        switch (blendMode)
        {
            case CustomBlendMode.Opaque:
                Apply(material, "", BlendOne, BlendZero, true, alphaTest: false, alphaBlend: false, queue: -1);
                break;
            case CustomBlendMode.Cutout:
                Apply(material, "TransparentCutout", BlendOne, BlendZero, true, alphaTest: true, alphaBlend: false, queue: CutoutQueue);
                break;
            case CustomBlendMode.Transparent:
                Apply(material, "Transparent", BlendSrcAlpha, BlendOneMinusSrcAlpha, false, alphaTest: false, alphaBlend: true, queue: TransparentQueue);
                break;
        }
    }

    private static void Apply(Material material, string renderType, float src, float dst, bool zWrite, bool alphaTest, bool alphaBlend, int queue)
    {
        material.SetOverrideTag("RenderType", renderType);
        material.SetFloat("_SrcBlend", src);
        material.SetFloat("_DstBlend", dst);
        material.SetFloat("_ZWrite", zWrite ? 1f : 0f);
        SetKeyword(material, AlphaTestKeyword, alphaTest);
        SetKeyword(material, AlphaBlendKeyword, alphaBlend);
        material.RenderQueueOverride = queue;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on)
            material.EnableKeyword(keyword);
        else
            material.DisableKeyword(keyword);
    }
}
