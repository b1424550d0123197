/*
 * Checks that MaterialUtil writes a blend mode onto a material as a tag, three floats, two
 * keywords and a queue override, and reads the mode back from the material. The table lists the
 * expected values for each mode, and the theory applies them over materials already set to another
 * mode, so leftovers from the earlier mode show up.
 */
using Framework.Render;
using Gorsel.Engine.Assets;

namespace Gorsel.Framework.Tests.Render;

public sealed class MaterialUtilTests
{
    /// <summary>
    /// A new shader and material per call keep tags, keywords and floats from leaking between
    /// cases.
    /// </summary>
    private static Material NewMaterial() => new(new Shader("Test/Blend", "v", "f", [], [], RenderState.Opaque));

    public static TheoryData<CustomBlendMode, string, float, float, float, bool, bool, int> Modes => new()
    {
        // mode, "RenderType", "_SrcBlend", "_DstBlend", "_ZWrite", "_ALPHATEST_ON", "_ALPHABLEND_ON", queue override
        { CustomBlendMode.Opaque, "", 1f, 0f, 1f, false, false, -1 },
        { CustomBlendMode.Cutout, "TransparentCutout", 1f, 0f, 1f, true, false, 2450 },
        { CustomBlendMode.Transparent, "Transparent", 5f, 10f, 0f, false, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachModeWritesItsSevenValuesWhateverItWasBefore(CustomBlendMode mode, string renderType, float src, float dst, float zWrite, bool alphaTest, bool alphaBlend, int queue)
    {
        // Going from Transparent to Opaque, for example, must bring _DstBlend from 10 back to 0,
        // switch off _ALPHABLEND_ON and return the queue from 3000 to -1.
        foreach (CustomBlendMode before in Enum.GetValues<CustomBlendMode>())
        {
            Material m = NewMaterial();
            MaterialUtil.SetMaterialBlendMode(m, before);

            MaterialUtil.SetMaterialBlendMode(m, mode);

            Assert.Equal(renderType, m.GetTag("RenderType"));
            Assert.Equal(src, m.GetFloat("_SrcBlend"));
            Assert.Equal(dst, m.GetFloat("_DstBlend"));
            Assert.Equal(zWrite, m.GetFloat("_ZWrite"));
            Assert.Equal(alphaTest, m.IsKeywordEnabled("_ALPHATEST_ON"));
            Assert.Equal(alphaBlend, m.IsKeywordEnabled("_ALPHABLEND_ON"));
            Assert.Equal(queue, m.RenderQueueOverride);
            Assert.Equal(mode, MaterialUtil.GetMaterialBlendMode(m));
        }
    }

    [Fact]
    public void BothKeywordsReadAsCutoutAndAnUnknownModeChangesNothing()
    {
        Material m = NewMaterial();
        // The keywords are set directly because no row of the table switches on both.
        m.EnableKeyword("_ALPHABLEND_ON");
        m.EnableKeyword("_ALPHATEST_ON");
        Assert.Equal(CustomBlendMode.Cutout, MaterialUtil.GetMaterialBlendMode(m));

        // Starting from Transparent makes a silent fall back to Opaque or Cutout visible after the
        // undefined value 7.
        MaterialUtil.SetMaterialBlendMode(m, CustomBlendMode.Transparent);
        MaterialUtil.SetMaterialBlendMode(m, (CustomBlendMode)7);
        Assert.Equal(CustomBlendMode.Transparent, MaterialUtil.GetMaterialBlendMode(m));
        Assert.Equal(3000, m.RenderQueueOverride);
    }
}
