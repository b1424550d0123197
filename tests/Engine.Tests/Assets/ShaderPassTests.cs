/*
 * Checks a shader that has two passes: how a material switches passes off and overrides tags, how
 * variants are selected per pass, and how the level-of-detail limit picks a fallback. Each test
 * builds its shader through TwoPass and reads the result from a Material or from the Shader
 * itself. The level-of-detail test also changes static Shader state, the registry and
 * GlobalMaximumLod, and resets it as its last step.
 */
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Tests.Assets;

public sealed class ShaderPassTests : EngineTestBase
{
    /// <summary>
    /// Both passes share the two keywords but differ in LightMode, cull mode and sources, so a test
    /// can tell from any of these which pass it got.
    /// </summary>
    private static Shader TwoPass(string name, int lod = 0, string? fallback = null) => new(name,
        [
            new ShaderPass("Base", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["LightMode"] = "ForwardBase" }),
            new ShaderPass("Outline", "v2", "f2", RenderState.Opaque with { Cull = CullMode.Front }, new Dictionary<string, string> { ["LightMode"] = "Always" }),
        ],
        ["QUALITY_LOW", "FOG_ON"], [], new Dictionary<string, string> { ["RenderType"] = "Opaque" }, lod, fallback);

    [Fact]
    public void APassCanBeSwitchedOffPerMaterialByItsLightMode()
    {
        Shader shader = TwoPass("Test/TwoPass");
        var a = new Material(shader);
        a.SetShaderPassEnabled("Always", false);
        // The copy is made while "Always" is off, so it must carry the disabled state along with
        // the shader.
        var b = new Material(a);

        Assert.False(a.IsPassEnabled(shader.Passes[1]));
        Assert.True(a.IsPassEnabled(shader.Passes[0]));
        Assert.False(b.GetShaderPassEnabled("Always"));
        // A fresh material on the same shader still draws the pass, which shows that the switch
        // lives in the material.
        Assert.True(new Material(shader).IsPassEnabled(shader.Passes[1]));
        a.SetShaderPassEnabled("Always", true);
        Assert.True(a.IsPassEnabled(shader.Passes[1]));
        Assert.Equal(CullMode.Front, shader.Passes[1].RenderState.Cull);
    }

    [Fact]
    public void AMaterialTagOverrideWinsOverTheShadersTag()
    {
        var material = new Material(TwoPass("Test/Tags"));

        Assert.Equal("Opaque", material.GetTag("RenderType"));
        material.SetOverrideTag("RenderType", "Transparent");
        Assert.Equal("Transparent", material.GetTag("RenderType"));
        Assert.Equal("Transparent", new Material(material).GetTag("RenderType"));
        // An empty override removes the earlier one, so the shader's own "Opaque" shows through
        // again.
        material.SetOverrideTag("RenderType", "");
        Assert.Equal("Opaque", material.GetTag("RenderType"));
        Assert.Equal("none", material.GetTag("Missing", "none"));
    }

    [Fact]
    public void VariantsArePerPassAndCountGlobalKeywords()
    {
        Shader shader = TwoPass("Test/Variants");

        // One keyword comes from the first list and one from the second; "OTHER" is not declared
        // by the shader and must drop out of the variant's keywords.
        ShaderVariant outline = shader.GetVariant(["QUALITY_LOW"], ["FOG_ON", "OTHER"], 1);

        Assert.Equal(1, outline.PassIndex);
        Assert.Equal(["QUALITY_LOW", "FOG_ON"], outline.Keywords);
        Assert.Contains("#define FOG_ON 1", outline.FragmentSource);
        // The text after the last newline is the pass's own source, so the defines must stand
        // before it.
        Assert.StartsWith("f2", outline.FragmentSource[outline.FragmentSource.LastIndexOf('\n')..].Trim());
        // Keyword order and the list a keyword comes from must not matter: the same set for the
        // same pass gives the same cached instance.
        Assert.Same(outline, shader.GetVariant(["FOG_ON", "QUALITY_LOW"], null, 1));
        Assert.NotSame(outline, shader.GetVariant(["QUALITY_LOW", "FOG_ON"], null, 0));
    }

    [Fact]
    public void AShaderAboveTheMaximumLodDrawsAsItsFallback()
    {
        Shader basic = TwoPass("Test/Basic", lod: 150);
        basic.Register();
        Shader pbr = TwoPass("Test/PBR", lod: 300, fallback: "Test/Basic");

        Assert.Same(pbr, pbr.GetEffective());
        Shader.GlobalMaximumLod = 150;
        Assert.Same(basic, pbr.GetEffective());
        // With a limit of 100, both the shader (300) and its fallback (150) are too high, so
        // nothing is left to draw with.
        Shader.GlobalMaximumLod = 100;
        Assert.Null(pbr.GetEffective());
        // The shader's own limit takes precedence over the global one: 300 is within 300 although
        // the global limit is still 100.
        pbr.MaximumLod = 300;
        Assert.Same(pbr, pbr.GetEffective());
        Shader.ResetRegistry();
        Assert.Equal(int.MaxValue, Shader.GlobalMaximumLod);
    }
}
