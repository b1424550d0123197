/*
 * Counts the live programs of a CPU renderer while materials and shaders come and go. Programs are
 * compiled lazily, when a draw call is first requested for a material, and belong to the renderer
 * that was asked. Destroying a shader, registering another of the same name or switching renderers
 * must each bring the count back down.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Compiled shader programs are deleted when nothing can draw with them any more.</summary>
public sealed class GpuProgramTests : EngineTestBase
{
    private const string Vertex = "#version 330\nvoid main() { gl_Position = vec4(0.0); }";
    private const string Fragment = "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }";

    /// <summary>
    /// The test framework builds a new instance for each test, so the count starts at 0.
    /// </summary>
    private readonly HeadlessRenderer _renderer = new(8, 8);

    private static Shader MakeShader(string name) => new(name, Vertex, Fragment, [], [], RenderState.Opaque);

    /// <summary>
    /// Only requests the draw call, which is enough to compile the program; nothing is rasterised.
    /// </summary>
    private void Draw(Material material) => GpuMaterials.GetDrawCall(_renderer, material, Matrix4x4.Identity, default);

    [Fact]
    public void DestroyingAShaderDeletesItsPrograms()
    {
        Shader shader = MakeShader("Test/Destroyed");
        Draw(new Material(shader));
        Assert.Equal(1, _renderer.LiveShaderCount);

        shader.DestroyAsset();

        Assert.Equal(0, _renderer.LiveShaderCount);
    }

    [Fact]
    public void ReloadingAShaderOfTheSameNameKeepsOneProgram()
    {
        // Each round's registration replaces the previous shader and frees its program. Without
        // that the count would climb to 5.
        for (int reload = 0; reload < 5; reload++)
        {
            Shader shader = MakeShader("Test/Reloaded");
            shader.Register();
            Draw(new Material(shader));
            Assert.Equal(1, _renderer.LiveShaderCount);
        }
    }

    [Fact]
    public void AMaterialOfAReplacedShaderCompilesAgainWhenDrawn()
    {
        Shader first = MakeShader("Test/Kept");
        first.Register();
        var old = new Material(first);
        Draw(old);
        MakeShader("Test/Kept").Register();
        // Registering the replacement frees the first program at once, and the new shader has not
        // been drawn yet, hence 0 and not 1.
        Assert.Equal(0, _renderer.LiveShaderCount);

        // The old material still refers to the replaced shader, so it must compile again instead
        // of using a deleted program.
        Draw(old);

        Assert.Equal(1, _renderer.LiveShaderCount);
    }

    [Fact]
    public void DrawingOnAnotherRendererReleasesTheProgramOfTheFirst()
    {
        var material = new Material(MakeShader("Test/Moved"));
        Draw(material);
        var other = new HeadlessRenderer(8, 8);

        // Programs are kept for one renderer at a time: asking for another deletes those of the
        // first.
        GpuMaterials.GetDrawCall(other, material, Matrix4x4.Identity, default);

        Assert.Equal(0, _renderer.LiveShaderCount);
        Assert.Equal(1, other.LiveShaderCount);
    }
}
