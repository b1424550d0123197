/*
 * Draws small meshes with the CPU renderer and reads single pixels back to check blending, depth,
 * culling, texture sampling and the fallback program. Call builds the draw call, FullScreen the
 * mesh and At reads the result. The picture is 8 x 8 pixels and persists between draws, so each
 * test clears it first and later draws build on earlier ones.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering.Headless;

/// <summary>Mesh draws of the CPU renderer straight in clip space (identity matrices).</summary>
public sealed class HeadlessMeshTests : EngineTestBase
{
    private readonly HeadlessRenderer _renderer = new(8, 8);

    /// <summary>
    /// Builds a square from -1 to 1, which fills the picture; z is its depth, smaller being nearer.
    /// A default uvMax stands for (1, 1), so an upper corner of (0, 0) cannot be asked for.
    /// </summary>
    private static Mesh FullScreen(float z = 0f, Vector2 uvMax = default)
    {
        Vector2 m = uvMax == default ? Vector2.One : uvMax;
        var mesh = new Mesh("full");
        mesh.SetVertices([new(-1, -1, z), new(-1, 1, z), new(1, 1, z), new(1, -1, z)]);
        mesh.SetUVs(0, [Vector2.Zero, new(0, m.Y), m, new(m.X, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    private MeshDrawCall Call(string program, RasterState state, Vector4 color, TextureBindings? textures = null)
    {
        // The CPU program is chosen by name; the source passed along is just a stub.
        ShaderHandle shader = _renderer.LoadShader(program, "#version 330\n", "");
        var parameters = new ShaderParameters();
        parameters.Set("_Color", color);
        // With three identity matrices vertex positions are already clip coordinates, so a test's
        // z goes to the depth test as it is.
        return new MeshDrawCall(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, shader, parameters, null, textures, state, StencilState.Default);
    }

    /// <summary>
    /// Reads the whole picture back on each call, so it sees the draws made so far.
    /// </summary>
    private (int R, int G, int B, int A) At(int x, int y)
    {
        byte[] p = _renderer.ReadPixels(default, out int w, out _);
        int i = (y * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void BlendFactorsMixWithWhatIsThere()
    {
        _renderer.Clear(ClearFlags.All, new Color(0f, 0f, 1f, 1f));
        // Source alpha 0.25 gives red 0.25 * 255 = 63.75, rounded to 64, and leaves 0.75 * 255 =
        // 191.25 of the blue, rounded to 191.
        var alpha = new RasterState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off);
        _renderer.DrawMesh(FullScreen(), 0, Call("Diffuse", alpha, new Vector4(1f, 0f, 0f, 0.25f)));
        Assert.Equal((64, 0, 191), (At(4, 4).R, At(4, 4).G, At(4, 4).B));

        // Adds to what the first draw left: green gains 0.5 * 255, rounded to 128, while red and
        // blue gain 0 and keep 64 and 191.
        var additive = new RasterState(BlendFactor.One, BlendFactor.One, false, CompareFunction.Always, CullMode.Off);
        _renderer.DrawMesh(FullScreen(), 0, Call("Diffuse", additive, new Vector4(0f, 0.5f, 0f, 1f)));
        Assert.Equal((64, 128, 191), (At(4, 4).R, At(4, 4).G, At(4, 4).B));
    }

    [Fact]
    public void TheDepthTestKeepsTheNearerSurfaceAndZWriteOffLeavesDepthAlone()
    {
        _renderer.Clear(ClearFlags.All, Color.Black);
        var write = RasterState.Opaque with { Cull = CullMode.Off };
        _renderer.DrawMesh(FullScreen(0f), 0, Call("Diffuse", write, new Vector4(1f, 0f, 0f, 1f)));
        // Lies behind the red square at depth 0, so the depth test rejects it and red stays.
        _renderer.DrawMesh(FullScreen(0.5f), 0, Call("Diffuse", write, new Vector4(0f, 1f, 0f, 1f)));
        Assert.Equal(255, At(3, 3).R);

        // Passes the test but leaves the stored depth at 0. White at -0.2 is behind this blue
        // square and still wins, because it is compared with 0; had blue written -0.5, white would
        // be rejected.
        _renderer.DrawMesh(FullScreen(-0.5f), 0, Call("Diffuse", write with { ZWrite = false }, new Vector4(0f, 0f, 1f, 1f)));
        _renderer.DrawMesh(FullScreen(-0.2f), 0, Call("Diffuse", write, new Vector4(1f, 1f, 1f, 1f)));
        Assert.Equal((255, 255, 255, 255), At(3, 3));
    }

    [Theory]
    [InlineData(CullMode.Back, false)]
    [InlineData(CullMode.Front, true)]
    [InlineData(CullMode.Off, true)]
    public void FacesWoundCounterClockwiseOnScreenAreBackFaces(CullMode cull, bool drawn)
    {
        _renderer.Clear(ClearFlags.All, Color.Black);
        // FullScreen winds clockwise on screen (a front face); reversed, it shows its back.
        Mesh mesh = FullScreen();
        // Swapping two corners of each triangle turns the winding round without moving the square.
        // Culling back faces then drops it, and culling front faces keeps it.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        _renderer.DrawMesh(mesh, 0, Call("Diffuse", RasterState.Opaque with { Cull = cull }, Vector4.One));

        Assert.Equal(drawn ? 255 : 0, At(2, 2).R);
    }

    [Fact]
    public void BilinearSamplingRepeatsAcrossTheEdge()
    {
        _renderer.Clear(ClearFlags.All, Color.Black);
        // Two texels side by side: black on the left, white on the right. The red channel thus
        // gives the weight of texel 1 directly.
        TextureHandle tex = _renderer.CreateTexture(2, 1, [0, 0, 0, 255, 255, 255, 255, 255], true);
        var textures = new TextureBindings();
        textures.Add("_MainTex", tex, TextureWrapMode.Repeat, FilterMode.Bilinear, new Vector4(1f, 1f, 0f, 0f));
        var call = Call("Diffuse", RasterState.Opaque with { Cull = CullMode.Off }, Vector4.One, textures);
        _renderer.DrawMesh(FullScreen(), 0, call);

        // Pixel 0's centre is at u = 1/16: a quarter texel left of texel 0's centre, so it blends with texel 1 (wrapped round).
        Assert.Equal(MathF.Round(255f * 0.375f), At(0, 4).R, 1f);
        // Pixel 7's centre is at u = 15/16, which is 1.875 texels, or 0.375 past texel 1's centre.
        // Texel 1 weighs 0.625, and the rest comes from black texel 0, wrapped round: 0.625 * 255
        // = 159.4. The assertion allows a difference of 1.
        Assert.Equal(MathF.Round(255f * 0.625f), At(7, 4).R, 1f);

        // The draw call holds this same object, so refilling it changes what the next draw samples
        // without building a new call. Point filtering takes one texel unblended: black at pixel
        // 0, white at pixel 7.
        textures.Clear();
        textures.Add("_MainTex", tex, TextureWrapMode.Clamp, FilterMode.Point, new Vector4(1f, 1f, 0f, 0f));
        _renderer.DrawMesh(FullScreen(), 0, call);
        Assert.Equal(0, At(0, 4).R);
        Assert.Equal(255, At(7, 4).R);
    }

    [Fact]
    public void AnUnknownProgramDrawsTextureTimesColourAndWarnsOnce()
    {
        ExpectLog("no CPU program for 'Test/Unknown'");
        _renderer.Clear(ClearFlags.All, Color.Black);
        var state = RasterState.Opaque with { Cull = CullMode.Off };

        _renderer.DrawMesh(FullScreen(), 0, Call("Test/Unknown", state, new Vector4(0f, 1f, 0f, 1f)));
        // Repeats the draw so that the log check can tell one warning per program from one per
        // draw.
        _renderer.DrawMesh(FullScreen(), 0, Call("Test/Unknown", state, new Vector4(0f, 1f, 0f, 1f)));

        // No texture is bound, and the result is the plain colour, so a missing texture counts as
        // white in the product.
        Assert.Equal((0, 255, 0, 255), At(4, 4));
        Assert.Single(Log, l => l.Message.Contains("Test/Unknown"));
    }
}
