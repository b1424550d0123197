/*
 * Compiles the shader files of the repository's content and checks them against the names and
 * render states that code relies on. ContentShaders takes each file through the builder's compiler
 * and the engine's decoder, so a test sees a shader as the engine would after a build. The
 * Contract table feeds the name checks; the other tests cover the model importer, the outline and
 * base passes, and the shadow caster.
 */
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>
/// The content's shaders against what the code drives by name: every shader, property, keyword and pass
/// light mode the engine, the builder and the rendering components name must exist in content/res/shaders.
/// </summary>
public sealed class ShaderContractTests : IDisposable
{
    /// <summary>
    /// The shader registry is static and outlives the test instance, so each test leaves it reset.
    /// </summary>
    public void Dispose() => Shader.ResetRegistry();

    /// <summary>
    /// Each row holds a shader's name, then its properties, keywords and light modes. An empty list
    /// checks nothing for that part. The rows are kept by hand, so a name the code newly relies on
    /// has to be added here.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Contract => new()
    {
        // The lit scene shader: model materials (quality, fades, tone mapping, rain, outline) and blend modes.
        {
            CpuPrograms.LitShaderName,
            ["_MainTex", "_Color", "Quality", "_BlendAlpha", "Tonemapping", "_RainyAdjust", "_Cutoff", "_SrcBlend", "_DstBlend", "_ZWrite", "_OutlineWidth", "_OutlineColor"],
            ["QUALITY_LOW", "QUALITY_HIGH", "TONEMAPPING_ON", "_ALPHATEST_ON", "_ALPHABLEND_ON", "VESK_SHADOW_MAP", "VESK_SHADOWS_SOFT",
                global::Framework.UI.RearHouseDragController.setGrayKey],
            ["ForwardBase", "Always"]
        },
        // The shadow map's caster, which the shadow camera draws every opaque material with.
        { CpuPrograms.ShadowCasterShaderName, [], [], [""] },
        // The UI's default shader, which the UI and the grey switch drive.
        { "GorselShader/UI/Default", ["_MainTex", "_Color", "_Cutoff"], ["UI_GRAY"], [""] },
    };

    [Theory]
    [MemberData(nameof(Contract))]
    public void EveryNameTheCodeDrivesExistsInTheContentsShader(string name, string[] properties, string[] keywords, string[] lightModes)
    {
        // Two shaders of one name make SingleOrDefault throw, so this also keeps names unique
        // among the content's shaders.
        Shader shader = ContentShaders().SingleOrDefault(s => s.Name == name)
            ?? throw new Xunit.Sdk.XunitException($"no shader '{name}' in content/res/shaders");

        Assert.All(properties, p => Assert.True(shader.HasProperty(p), $"'{name}' has no property '{p}'"));
        Assert.All(keywords, k => Assert.True(shader.HasKeyword(k), $"'{name}' has no keyword '{k}'"));
        // Some pass must carry the mode; its position among the passes does not matter.
        Assert.All(lightModes, m => Assert.Contains(shader.Passes, p => p.LightMode == m));
    }

    [Fact]
    public void ImportedModelsUseAShaderOfTheContent()
    {
        Assert.Contains(ContentShaders(), s => s.Name == GltfSource.LitShader);
        // The importer refers to its shader by name and by path, so renaming or moving the shader
        // file has to keep both in step.
        Assert.True(File.Exists(Path.Combine(RepositoryContentTests.FindRepository(), "content", GltfSource.LitShaderPath)));
    }

    [Fact]
    public void TheOutlinePassPushesFrontFacesAwayAndTheBasePassBlendsByMaterial()
    {
        Shader lit = ContentShaders().Single(s => s.Name == CpuPrograms.LitShaderName);

        ShaderPass outline = lit.Passes[lit.FindPass(CpuPrograms.LitOutlinePassName)];
        // With front faces culled only the far side of the outline's shape is drawn, so it shows
        // around the model instead of covering it.
        Assert.Equal(CullMode.Front, outline.RenderState.Cull);
        RenderState base0 = lit.Passes[0].RenderState;
        // The base pass takes its blend factors and depth write from these material properties, so
        // one shader serves opaque and blended materials. The same names are in the Contract row.
        Assert.Equal(("_SrcBlend", "_DstBlend", "_ZWrite"), (base0.SrcBlendProperty, base0.DstBlendProperty, base0.ZWriteProperty));
    }

    [Fact]
    public void TheShadowCasterReplacesOpaqueMaterialsAndDrawsTheFacesTurnedAwayFromTheLight()
    {
        Shader caster = ContentShaders().Single(s => s.Name == CpuPrograms.ShadowCasterShaderName);
        Shader lit = ContentShaders().Single(s => s.Name == CpuPrograms.LitShaderName);

        // The pass's own tag wins and the shader's is the fallback. The value must equal the lit
        // shader's, since replacement picks materials by this tag.
        Assert.Equal(lit.GetTag("RenderType"), caster.Passes[0].GetTag("RenderType", caster.GetTag("RenderType")));
        Assert.Equal((CullMode.Front, true), (caster.Passes[0].RenderState.Cull, caster.Passes[0].RenderState.ZWrite));
    }

    private static List<Shader> ContentShaders()
    {
        var shaders = new List<Shader>();
        // Looks only at the top level of the folder; a shader in a subfolder would not be found.
        // Each call compiles afresh and returns new objects.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepositoryContentTests.FindRepository(), "content", "res", "shaders"), "*.shader"))
        {
            string json = ShaderSource.Compile(File.ReadAllText(file), file).ToJsonString();
            shaders.Add(ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), file));
        }
        return shaders;
    }
}
