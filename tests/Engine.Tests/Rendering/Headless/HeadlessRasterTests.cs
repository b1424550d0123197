/*
 * Draws shapes with known results through HeadlessRenderer and checks the pixels read back. Fan
 * builds geometry with many shared edges for the two coverage tests, one through DrawTriangles and
 * one through DrawMesh, where a pixel drawn twice or missed changes its value. The other two
 * stretch a two-texel texture to check filtering, and draw overlapping quads through Draw to check
 * shader variants and parameters. Each test makes its own renderer, and At turns a position
 * counted from the bottom into an index into the bytes read.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering.Headless;

/// <summary>
/// The CPU renderer's rasteriser on draws large enough to be split across threads: every covered pixel is drawn
/// exactly once whichever band drew it, textures are filtered as they were made to be, and each draw of a program
/// reads its own material's values.
/// </summary>
public sealed class HeadlessRasterTests : EngineTestBase
{
    private const int Width = 640, Height = 400;

    /// <summary>
    /// Maps x 0 to 640 and y 0 to 400 onto the whole target with y going up, so vertices passed to
    /// DrawTriangles are in pixels from the bottom left corner.
    /// </summary>
    private static readonly Matrix4x4 Pixels = Matrix4x4.CreateOrthographicOffCenter(0, Width, 0, Height, -1, 1);

    // A fan of thin triangles around a point, at angles that put their shared edges between pixel centres at every slope.
    private static (MeshVertex[] Vertices, int[] Indices) Fan(Vector2 centre, float radius, int spokes, Color32 color)
    {
        var vertices = new MeshVertex[spokes + 1];
        var indices = new int[spokes * 3];
        vertices[0] = new MeshVertex(new Vector3(centre, 0f), color, Vector2.Zero);
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / spokes + 0.1f;
            // Triangle i joins the centre to rim vertices i + 1 and i + 2; the modulo closes the
            // fan, so with 97 spokes the last triangle is (0, 97, 1).
            vertices[i + 1] = new MeshVertex(new Vector3(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0f), color, Vector2.Zero);
            (indices[i * 3], indices[i * 3 + 1], indices[i * 3 + 2]) = (0, i + 1, (i + 1) % spokes + 1);
        }
        return (vertices, indices);
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] topFirst, int width, int height, int x, int yFromBottom)
    {
        // Rows are stored top first, so the bottom row is the last: in a 640 by 400 picture, (10,
        // 200) is in row 199 and starts at byte (199 * 640 + 10) * 4 = 509480.
        int i = ((height - 1 - yFromBottom) * width + x) * 4;
        return (topFirst[i], topFirst[i + 1], topFirst[i + 2], topFirst[i + 3]);
    }

    [Fact]
    public void AHalfTransparentFanOverTheWholeTargetBlendsEachPixelOnce()
    {
        var renderer = new HeadlessRenderer(Width, Height);
        renderer.Clear(ClearFlags.All, Color.Black);
        // The radius of 900 reaches well past the corners, at most about 378 pixels from the
        // centre, so the fan covers every pixel. White at alpha 128 over black gives 128 when
        // blended once.
        var (vertices, indices) = Fan(new Vector2(Width / 2f + 0.37f, Height / 2f - 0.21f), 900f, 97, new Color32(255, 255, 255, 128));
        renderer.DrawTriangles(vertices, indices, new DrawCall(Pixels, default, default, null, StencilState.Default));

        byte[] pixels = renderer.ReadPixels(default, out _, out _);
        var wrong = new List<string>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Drawn twice gives 191, missed gives 0.
                if (At(pixels, Width, Height, x, y).R != 128 && wrong.Count < 8)
                    wrong.Add($"({x}, {y}) = {At(pixels, Width, Height, x, y).R}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void AnAdditiveMeshFanAddsToEachPixelOnceThroughTheDepthTest()
    {
        var renderer = new HeadlessRenderer(Width, Height);
        renderer.Clear(ClearFlags.All, Color.Black);
        // The matrices of this draw are all identity, so positions are clip coordinates and a
        // radius of 3 covers the square from -1 to 1.
        var (vertices, indices) = Fan(new Vector2(0.0013f, -0.0007f), 3f, 61, Color32.White);
        var mesh = new Mesh("fan");
        mesh.SetVertices(vertices.Select(v => v.Position).ToArray());
        mesh.SetTriangles(indices, 0);
        // Adding source to target makes a second hit visible, and since the fan lies flat at depth
        // 0, LessEqual lets an equally deep second hit through instead of hiding it.
        var additive = new RasterState(BlendFactor.One, BlendFactor.One, true, CompareFunction.LessEqual, CullMode.Off);
        var parameters = new ShaderParameters();
        parameters.Set("_Color", new Vector4(0.25f, 0.25f, 0.25f, 1f));
        ShaderHandle shader = renderer.LoadShader("Diffuse", "#version 330\n", "");
        renderer.DrawMesh(mesh, 0, new MeshDrawCall(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, shader, parameters, null, null, additive, StencilState.Default));

        byte[] pixels = renderer.ReadPixels(default, out _, out _);
        int[] counts = new int[256];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                counts[At(pixels, Width, Height, x, y).G]++;
        }
        // 0.25 * 255 rounds to 64, and all 256000 pixels must have it; a missed pixel would be
        // counted at 0 and a doubled one near 128.
        Assert.Equal(Width * Height, counts[64]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BatchedDrawsFilterATextureAsItWasMadeToBeFiltered(bool linear)
    {
        var renderer = new HeadlessRenderer(Width, Height);
        // Two texels, black then white, stretched over the whole width.
        TextureHandle texture = renderer.CreateTexture(2, 1, [0, 0, 0, 255, 255, 255, 255, 255], linear);
        MeshVertex[] quad =
        [
            new(new Vector3(0, 0, 0), Color32.White, new Vector2(0, 0)),
            new(new Vector3(0, Height, 0), Color32.White, new Vector2(0, 1)),
            new(new Vector3(Width, Height, 0), Color32.White, new Vector2(1, 1)),
            new(new Vector3(Width, 0, 0), Color32.White, new Vector2(1, 0)),
        ];
        renderer.DrawTriangles(quad, [0, 1, 2, 2, 3, 0], new DrawCall(Pixels, texture, default, null, StencilState.Default));

        byte[] pixels = renderer.ReadPixels(default, out _, out _);
        byte[] row = Enumerable.Range(0, Width).Select(x => At(pixels, Width, Height, x, Height / 2).R).ToArray();
        if (linear)
        {
            // Flat out to each texel's centre, then a ramp between them, as the window's GL_LINEAR shows it.
            Assert.Equal((0, 255), (row[Width / 4 - 2], row[Width * 3 / 4 + 2]));
            // The texel centres lie at x 160 and 480, so pixel 320 is just past halfway up the
            // ramp, at about 128.
            Assert.InRange(row[Width / 2], 126, 129);
            Assert.True(row.Zip(row.Skip(1)).All(p => p.Second >= p.First), "the ramp goes back somewhere");
            // The ramp is 320 pixels long, enough to pass through nearly all 256 levels.
            Assert.True(row.Distinct().Count() > 200, $"only {row.Distinct().Count()} levels");
        }
        else
        {
            Assert.Equal([0, 255], row.Distinct().Order().Select(b => (int)b).ToArray());
        }
    }

    [Fact]
    public void EachDrawOfAProgramReadsItsOwnValuesAndKeywords()
    {
        var renderer = new HeadlessRenderer(Width, Height);
        renderer.Clear(ClearFlags.All, Color.Black);
        ShaderHandle plain = renderer.LoadShader("Diffuse", "#version 330\n", "");
        ShaderHandle grey = renderer.LoadShader("Diffuse", "#version 330\n#define UI_GRAY\n", "");
        // Left half red, right half blue; then the middle third again in green, through the grey variant.
        Draw(renderer, plain, new Vector4(1f, 0f, 0f, 1f), -1f, 0f);
        Draw(renderer, plain, new Vector4(0f, 0f, 1f, 1f), 0f, 1f);
        // Has to come last, since it overwrites the inner parts of both halves, about x 213 to 427
        // in pixels; the samples at 10 and Width - 10 stay outside it.
        Draw(renderer, grey, new Vector4(0f, 1f, 0f, 1f), -1f / 3f, 1f / 3f);

        byte[] pixels = renderer.ReadPixels(default, out _, out _);
        Assert.Equal((255, 0, 0, 255), At(pixels, Width, Height, 10, 200));
        Assert.Equal((0, 0, 255, 255), At(pixels, Width, Height, Width - 10, 200));
        Assert.Equal((150, 150, 150, 255), At(pixels, Width, Height, Width / 2, 200));
    }

    private static void Draw(HeadlessRenderer renderer, ShaderHandle shader, Vector4 color, float x0, float x1)
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(x0, -1, 0), new(x0, 1, 0), new(x1, 1, 0), new(x1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        var parameters = new ShaderParameters();
        parameters.Set("_Color", color);
        // The quads all lie at depth 0 and later ones must win, so the depth test is set to pass;
        // culling is off so that winding does not matter.
        var state = RasterState.Opaque with { Cull = CullMode.Off, ZTest = CompareFunction.Always };
        renderer.DrawMesh(mesh, 0, new MeshDrawCall(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, shader, parameters, null, null, state, StencilState.Default));
    }
}
