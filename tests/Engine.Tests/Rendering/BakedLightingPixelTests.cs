/*
 * Renders small scenes with the lit shader and checks single pixels against the expected baked or
 * real-time light. The constructor adds a camera pass on the headless renderer; a test then builds
 * its scene through Scene3D, changes the renderer or light map if it needs to, and calls Draw.
 * Draw runs a single frame, so such changes must come before it. Scene3D.PixelOf turns a world
 * position into the pixel to compare.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Light maps and light probes in the lit shader, on the CPU renderer.</summary>
public sealed class BakedLightingPixelTests : EngineTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);
    private readonly Shader _lit;

    public BakedLightingPixelTests()
    {
        Host.AddRenderPass(new CameraRenderPass(_renderer));
        _lit = Scene3D.LoadLitShader();
    }

    private byte[] Draw(RenderTexture texture)
    {
        // The frame has to run first, and the texture is read through the same renderer the camera
        // pass draws with.
        Host.RunFrame();
        return _renderer.ReadPixels(texture.Create(_renderer), out _, out _);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what)
    {
        // Two steps per channel are allowed for rounding in the shading.
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Scales 0 to 1 up to 0 to 255 without clamping, so 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static (int, int, int) Bytes(Vector3 c) => ((int)MathF.Round(c.X * 255f), (int)MathF.Round(c.Y * 255f), (int)MathF.Round(c.Z * 255f));

    /// <summary>
    /// Left to right, lower row first; the order must match Scene3D.LightmapTexels, since the test
    /// pairs both by index.
    /// </summary>
    private static readonly Vector3[] Quarters = [new(-0.25f, -0.25f, 0f), new(0.25f, -0.25f, 0f), new(-0.25f, 0.25f, 0f), new(0.25f, 0.25f, 0f)];

    [Fact]
    public void ALightMappedQuadShowsTheTexelsOfItsPartOfTheLightMap()
    {
        Camera camera = Scene3D.Lightmapped(_lit, out RenderTexture texture);
        byte[] pixels = Draw(texture);

        for (int i = 0; i < Quarters.Length; i++)
        {
            var (x, y) = Scene3D.PixelOf(camera, Quarters[i]);
            AssertNear(Scene3D.LightmapTexels[i], Scene3D.Pixel(pixels, x, y), $"quarter {i}");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    public void WithoutALiveLightMapEntryTheQuadIsLitAsUsual(int index)
    {
        // -1 is none, 0 an entry without texture, 5 lies past the list: the sun and the red ambient light the quad.
        Camera camera = Scene3D.Lightmapped(_lit, out RenderTexture texture);
        // Single throws unless exactly one enabled renderer has this name, so a changed scene
        // fails here and not at the pixels.
        Renderer quad = Renderer.GetEnabled().Single(r => r.Name == "Lightmapped");
        quad.LightmapIndex = index;
        AssertLitInRealTime(camera, texture);
    }

    // The quad's centre shows the red ambient and the sun, not a texel.
    private void AssertLitInRealTime(Camera camera, RenderTexture texture)
    {
        byte[] pixels = Draw(texture);
        var (x, y) = Scene3D.PixelOf(camera, Vector3.Zero);
        var (r, g, b) = Scene3D.Pixel(pixels, x, y);
        // Red must lead by more than 40, a loose bound that needs no exact figure for the sun's
        // share.
        Assert.True(r > g + 40 && r > b + 40, $"got {(r, g, b)}");
    }

    [Fact]
    public void ADestroyedLightMapTextureFallsBackToRealTimeLight()
    {
        Camera camera = Scene3D.Lightmapped(_lit, out RenderTexture texture);
        // Only the texture goes; the quad's index is left as it was, so rendering itself has to
        // notice that the texture is dead.
        LightmapSettings.Get(1)!.LightmapColor!.DestroyAsset();
        AssertLitInRealTime(camera, texture);
    }

    [Fact]
    public void ARendererWithoutALightMapTakesTheNearestProbesAmbient()
    {
        Camera camera = Scene3D.Probed(_lit, out RenderTexture texture);
        byte[] pixels = Draw(texture);

        // The two points lie on faces with different normals, so they show that the probe's light
        // depends on direction and is not one flat colour.
        var (fx, fy) = Scene3D.PixelOf(camera, new Vector3(0f, 0f, -0.5f));
        var (tx, ty) = Scene3D.PixelOf(camera, new Vector3(0f, 0.5f, 0f));
        AssertNear(Bytes(Scene3D.ProbeFront), Scene3D.Pixel(pixels, fx, fy), "front");
        AssertNear(Bytes(Scene3D.ProbeTop), Scene3D.Pixel(pixels, tx, ty), "top");
    }

    [Fact]
    public void ARendererThatDoesNotUseProbesKeepsTheScenesAmbient()
    {
        Camera camera = Scene3D.Probed(_lit, out RenderTexture texture);
        Renderer.GetEnabled().Single(r => r.Name == "Probed").UseLightProbes = false;
        byte[] pixels = Draw(texture);

        var (fx, fy) = Scene3D.PixelOf(camera, new Vector3(0f, 0f, -0.5f));
        // Blue is the scene's own ambient, which takes over once the probes are switched off for
        // this renderer.
        AssertNear((0, 0, 255), Scene3D.Pixel(pixels, fx, fy), "front");
    }
}
