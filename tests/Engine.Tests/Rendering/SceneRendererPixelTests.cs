/*
 * Builds small lit scenes, renders them in software and compares single pixels with colours worked
 * out in the tests. A test takes a camera and its target from a Scene3D builder, changes state
 * where it needs to, and calls Draw, which runs a host frame and reads the target back.
 * Scene3D.PixelOf turns world points into the pixels to look at. The constructor adds the camera
 * pass first, because the frame draws the cameras through it, and scene or lighting changes must
 * come before Draw to show.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>The scene renderer drawing real pixels on the CPU renderer, with the content's lit shader.</summary>
public sealed class SceneRendererPixelTests : EngineTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);
    private readonly Shader _lit;

    public SceneRendererPixelTests()
    {
        Host.AddRenderPass(new CameraRenderPass(_renderer));
        _lit = Scene3D.LoadLitShader();
    }

    /// <summary>
    /// Runs a whole frame per call, so a test can change the scene and draw it again. The size
    /// ReadPixels reports is dropped, since Scene3D.Pixel indexes the bytes as Scene3D.Size
    /// squared.
    /// </summary>
    private byte[] Draw(RenderTexture texture)
    {
        Host.RunFrame();
        return _renderer.ReadPixels(texture.Create(_renderer), out _, out _);
    }

    /// <summary>
    /// Clamps the expected colour to 0-1 and rounds it to bytes before comparing per channel: 0.5
    /// becomes 128, and the default tolerance accepts 126 to 130.
    /// </summary>
    private static void AssertColor(Vector3 expected, (int R, int G, int B) actual, int tolerance = 2)
    {
        var e = (R: (int)MathF.Round(Math.Clamp(expected.X, 0f, 1f) * 255f), G: (int)MathF.Round(Math.Clamp(expected.Y, 0f, 1f) * 255f), B: (int)MathF.Round(Math.Clamp(expected.Z, 0f, 1f) * 255f));
        Assert.True(Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            $"expected {e}, got {actual}");
    }

    [Fact]
    public void ALitCubeShowsLambertPlusTheAmbientOfEachFacesFacing()
    {
        Camera camera = Scene3D.LitCube(_lit, out RenderTexture texture, out Vector3 lightDirection);
        byte[] pixels = Draw(texture);

        Vector3 toLight = -lightDirection;
        var (fx, fy) = Scene3D.PixelOf(camera, new Vector3(0f, 0f, -0.5f));
        var (tx, ty) = Scene3D.PixelOf(camera, new Vector3(0f, 0.5f, 0f));
        // toLight is about (-0.25, 0.83, -0.50), so the -Z face gets a Lambert term of 0.50 plus
        // the equator ambient: red is 0.8 * (0.50 + 0.2) = 0.56, about 142.
        Vector3 front = Scene3D.Albedo * (Scene3D.LightColor * MathF.Max(0f, Vector3.Dot(-Vector3.UnitZ, toLight)) + Scene3D.Equator);
        // The upward face takes the sky ambient instead: red is 0.8 * (0.83 + 0.3) = 0.90, about
        // 231.
        Vector3 top = Scene3D.Albedo * (Scene3D.LightColor * Vector3.Dot(Vector3.UnitY, toLight) + Scene3D.Sky);
        AssertColor(front, Scene3D.Pixel(pixels, fx, fy));
        AssertColor(top, Scene3D.Pixel(pixels, tx, ty));
        Assert.Equal((0, 0, 0), Scene3D.Pixel(pixels, 1, 1));
    }

    [Fact]
    public void TheNearerSurfaceWinsWhateverTheDrawingOrder()
    {
        Camera camera = Scene3D.DepthOrder(_lit, out RenderTexture texture);
        byte[] pixels = Draw(texture);

        // The overlap: in front the red quad, the green one behind it and queued later.
        var (x, y) = Scene3D.PixelOf(camera, new Vector3(0.1f, 0.05f, 1f));
        // The view ray through this point goes on to meet the green quad near (0.14, 0.07, 2), so
        // both quads cover the pixel. White ambient without a sun leaves the material colour
        // unchanged, hence the exact match.
        Assert.Equal((255, 0, 0), Scene3D.Pixel(pixels, x, y));
        // The ray to this point crosses the red quad's plane at x = 0.43, past its right edge at
        // 0.25, so green shows alone.
        var (gx, gy) = Scene3D.PixelOf(camera, new Vector3(0.6f, 0.4f, 2f));
        Assert.Equal((0, 255, 0), Scene3D.Pixel(pixels, gx, gy));
        // Both entries of the red quad come before the green ones, which proves that the later
        // green draw lost by depth and not by order.
        Assert.Equal(["Near", "Near", "Far", "Far"], SceneRenderer.Instance.LastDrawList.Select(i => i.Renderer.Name));
    }

    [Fact]
    public void TheOutlineRingsOneModelAndLeavesTheOtherWithTheSameMeshAsItWas()
    {
        Scene3D.Outline(_lit, out RenderTexture texture, out MeshRenderer outlined, out _);
        byte[] both = Draw(texture);
        // The second picture lacks the outlined cube, so it serves as the reference for the right
        // half.
        outlined.Enabled = false;
        byte[] plainAlone = Draw(texture);

        Scene3D.AssertOutlineOnTheLeftOnly(both, plainAlone);
    }

    [Fact]
    public void BackFacesAreCulled()
    {
        Camera camera = Scene3D.Culling(_lit, out RenderTexture texture);
        byte[] pixels = Draw(texture);

        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        var (rx, ry) = Scene3D.PixelOf(camera, new Vector3(0.5f, 0f, 0f));
        Assert.Equal((0, 0, 255), Scene3D.Pixel(pixels, lx, ly));
        // The right quad is yellow and turned half way round, so black here is the background
        // where its back would be.
        Assert.Equal((0, 0, 0), Scene3D.Pixel(pixels, rx, ry));
    }

    [Fact]
    public void ATriangleThroughTheNearPlaneIsClippedNotMangled()
    {
        Scene3D.NearPlane(_lit, out RenderTexture texture);
        byte[] pixels = Draw(texture);

        // The floor fills the view below the horizon up to the bottom edge; the sky above stays clear.
        for (int x = 0; x < Scene3D.Size; x += 5)
        {
            // Row 0 is the bottom one. The floor colour (0.2, 0.8, 0.4) times 255 gives exactly
            // these bytes under white ambient.
            Assert.Equal((51, 204, 102), Scene3D.Pixel(pixels, x, 0));
            Assert.Equal((0, 0, 0), Scene3D.Pixel(pixels, x, Scene3D.Size - 1));
        }
    }

    [Fact]
    public void ASlantedCheckerboardIsPerspectiveCorrect()
    {
        Camera camera = Scene3D.Checkerboard(_lit, out RenderTexture texture, out _);
        byte[] pixels = Draw(texture);

        int checkedPoints = 0;
        for (int y = 0; y < Scene3D.Size; y += 2)
        {
            for (int x = 0; x < Scene3D.Size; x += 2)
            {
                // Points that miss the floor or fall near a cell edge give null and are skipped,
                // as a tiny sampling difference there would flip the colour.
                if (Scene3D.CheckerAt(camera, x, y) is not { } grey)
                    continue;
                checkedPoints++;
                AssertColor(new Vector3(grey), Scene3D.Pixel(pixels, x, y), tolerance: 1);
            }
        }
        // Guards against a loop that skipped nearly all of its 576 samples and so checked almost
        // nothing.
        Assert.True(checkedPoints > 100, $"{checkedPoints} points");
    }

    [Fact]
    public void FogBlendsTowardsTheFogColourWithDistance()
    {
        Camera camera = Scene3D.Culling(_lit, out RenderTexture texture);
        var lighting = Gorsel.Engine.Assets.Scenes.SceneLighting.Active;
        // Fog is set after the scene is built because the builder's SetAmbient call switches it
        // off.
        lighting.Fog = true;
        lighting.FogMode = Gorsel.Engine.Assets.Scenes.FogMode.Linear;
        lighting.FogColor = Color.White;
        lighting.FogStart = 0f;
        lighting.FogEnd = 4f;
        byte[] pixels = Draw(texture);

        var (x, y) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        float d = Vector3.Distance(new Vector3(0f, 0f, -2f), new Vector3(-0.5f, 0f, 0f));
        // k is the share of the surface colour that is left: d is about 2.06, so k is 0.48 and
        // blue becomes about (131, 131, 255).
        float k = (4f - d) / 4f;
        AssertColor(Vector3.Lerp(Vector3.One, new Vector3(0f, 0f, 1f), k), Scene3D.Pixel(pixels, x, y), tolerance: 4);
    }
}
