/*
 * Checks how shader text with several passes compiles and decodes: what a pass inherits from the
 * shader, what it overrides, and which malformed texts are refused. Decode runs the compiler and
 * then the engine's decoder, while the failure cases call the compiler alone.
 */
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>The shader format's passes: each with its tags and its own state, starting from the shader's.</summary>
public sealed class ShaderSourcePassTests
{
    /// <summary>
    /// The smallest pair of stages. It ends in a line break, so another "--- pass" line can follow
    /// directly.
    /// </summary>
    private const string Stages = "--- vertex\nv\n--- fragment\nf\n";

    private static Shader Decode(string text) =>
        ShaderCodec.Decode(Encoding.UTF8.GetBytes(ShaderSource.Compile(text, "t.shader").ToJsonString()), "t.shader");

    [Fact]
    public void PassesKeepTheirTagsAndStateOnTopOfTheShaders()
    {
        Shader shader = Decode("shader T\ntags RenderType=Opaque\nlod 300\nfallback T/Basic\nzwrite off\nqueue 2450\n"
            + "--- pass Base\ntags LightMode=ForwardBase\nblend [_SrcBlend] [_DstBlend]\n" + Stages
            + "--- pass Outline\ntags LightMode=Always\ncull front\nzwrite on\n" + Stages);

        Assert.Equal(("Opaque", 300, "T/Basic"), (shader.GetTag("RenderType"), shader.Lod, shader.Fallback));
        Assert.Equal(["ForwardBase", "Always"], shader.Passes.Select(p => p.LightMode));
        RenderState b = shader.Passes[0].RenderState, o = shader.Passes[1].RenderState;
        // Base sets no depth write or queue, so it keeps the shader's "zwrite off" and 2450.
        Assert.Equal(("_SrcBlend", "_DstBlend", false, 2450), (b.SrcBlendProperty, b.DstBlendProperty, b.ZWrite, b.Queue));
        // Outline turns depth write back on and still inherits the queue. Its blend property is
        // null because Base's blend line must not carry over to the next pass.
        Assert.Equal((CullMode.Front, true, null, 2450), (o.Cull, o.ZWrite, o.SrcBlendProperty, o.Queue));
        Assert.Equal("v\n", shader.Passes[1].VertexSource);
    }

    /// <summary>
    /// Each text breaks one rule and is paired with the part of the message that names it.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "shader T\n" + Stages + "--- pass A\n" + Stages, "stages before the first '--- pass'" },
        { "shader T\n--- pass A\ntags LightMode\n" + Stages, "tag 'LightMode' is not NAME=VALUE" },
        { "shader T\n--- pass A\nproperty _X float 1\n" + Stages, "a pass cannot hold 'property'" },
        { "shader T\n--- pass A\n--- vertex\nv\n", "pass 'A' needs a '--- vertex' and a '--- fragment'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedPassFailsNamingTheProblem(string text, string problem)
    {
        var error = Assert.Throws<BuildException>(() => ShaderSource.Compile(text, "t.shader"));
        Assert.Contains(problem, error.Message);
    }
}
