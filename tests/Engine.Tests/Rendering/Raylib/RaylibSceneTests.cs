/*
 * Builds a Scene3D scene, draws it through SceneRenderer with a given renderer, and checks the
 * pixels read back. Draw is the common path: it binds the camera's texture, clears it, renders and
 * reads, without running host frames. The comparison test uses the CPU picture both as the
 * expected result and to decide which points are worth comparing. The outline and light map tests
 * draw on GL alone and check the picture against itself or against known texels.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Tests.Rendering.Scenes;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// The 3D scenes drawn on GL under the display ./test provides and on the CPU renderer, compared pixel by
/// pixel wherever the CPU picture is flat around the pixel (edges may fall a pixel apart): the two must
/// agree within 2/255, so the GLSL and the CPU programs cannot drift apart.
/// </summary>
[SharedWindowContext]
public sealed class RaylibSceneTests : IDisposable
{
    private readonly GameHost _host;

    /// <summary>
    /// Runs again for each scene name as well as each single test, so every case has its own host.
    /// </summary>
    public RaylibSceneTests()
    {
        FreshProcess.Begin();
        EngineLog.EchoToConsole = false;
        _host = new GameHost(SharedWindow.Borrow(), new ManualClock(1.0 / 60.0));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A new scene needs a name here and an arm in Build. A name without an arm ends in the last
    /// one and draws the checkerboard.
    /// </summary>
    public static TheoryData<string> Scenes => new() { "LitCube", "DepthOrder", "Culling", "NearPlane", "Checkerboard", "Outline", "Lightmapped", "Probed" };

    private static Camera Build(string scene, Shader lit, out RenderTexture texture) => scene switch
    {
        "LitCube" => Scene3D.LitCube(lit, out texture, out _),
        "DepthOrder" => Scene3D.DepthOrder(lit, out texture),
        "Culling" => Scene3D.Culling(lit, out texture),
        "NearPlane" => Scene3D.NearPlane(lit, out texture),
        "Outline" => Scene3D.Outline(lit, out texture, out _, out _),
        "Lightmapped" => Scene3D.Lightmapped(lit, out texture),
        "Probed" => Scene3D.Probed(lit, out texture),
        _ => Scene3D.Checkerboard(lit, out texture, out _),
    };

    /// <summary>
    /// Binding comes before clearing so that the clear and the drawing both land in the texture.
    /// The clear uses the camera's own background, because nothing else on this path is asked to
    /// clear.
    /// </summary>
    private byte[] Draw(IRenderer renderer, Camera camera, RenderTexture texture)
    {
        RenderTargetHandle target = texture.Bind(renderer);
        renderer.Clear(ClearFlags.All, camera.BackgroundColor);
        SceneRenderer.Instance.Render(camera, _host.Device, renderer);
        byte[] pixels = renderer.ReadPixels(target, out _, out _);
        // Goes back to the default target only after the read, so later drawing with this renderer
        // does not land in the texture.
        renderer.SetRenderTarget(default);
        return pixels;
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void GlAndTheCpuRendererAgreeWithin2(string scene)
    {
        Shader lit = Scene3D.LoadLitShader();
        Camera camera = Build(scene, lit, out RenderTexture texture);
        var gl = new RaylibRenderer();
        var cpu = new HeadlessRenderer(8, 8);

        // Both renderers get the same camera, scene objects and texture, so a difference can only
        // come from the rendering.
        byte[] expected = Draw(cpu, camera, texture);
        byte[] actual = Draw(gl, camera, texture);

        int compared = 0, size = Scene3D.Size;
        var failures = new List<string>();
        // The outermost pixels are left out because flatness is judged from the pixels around a
        // point, and those on the border lack some.
        for (int y = 1; y < size - 1; y++)
        {
            for (int x = 1; x < size - 1; x++)
            {
                // Flatness is judged on the CPU picture alone, so a stray GL pixel inside a flat
                // area is still compared and reported.
                if (!Scene3D.IsFlat(expected, x, y))
                    continue;
                compared++;
                var e = Scene3D.Pixel(expected, x, y);
                var a = Scene3D.Pixel(actual, x, y);
                // Channels are judged one by one: a difference of 2 passes and 3 fails, and three
                // channels off by 2 still pass.
                if (Math.Abs(e.R - a.R) > 2 || Math.Abs(e.G - a.G) > 2 || Math.Abs(e.B - a.B) > 2)
                    failures.Add($"({x}, {y}): cpu {e}, gl {a}");
            }
        }
        // Guards against an empty success: if few points were flat, having no failures would prove
        // little. More than a third of the picture must have been compared.
        Assert.True(compared > size * size / 3, $"{compared} flat points");
        Assert.True(failures.Count == 0, $"{failures.Count} of {compared} points differ: {string.Join("; ", failures.Take(8))}");
    }

    [WindowFact]
    public void OnGlTheOutlineRingsOneModelAndLeavesTheOtherWithTheSameMeshAsItWas()
    {
        Shader lit = Scene3D.LoadLitShader();
        Camera camera = Scene3D.Outline(lit, out RenderTexture texture, out MeshRenderer outlined, out _);
        var gl = new RaylibRenderer();

        byte[] both = Draw(gl, camera, texture);
        // Turning off the outlined model gives a picture of the other one alone, the reference for
        // showing that the outline did not change it.
        outlined.Enabled = false;
        byte[] plainAlone = Draw(gl, camera, texture);

        Scene3D.AssertOutlineOnTheLeftOnly(both, plainAlone);
    }

    [WindowFact]
    public void OnGlALightMappedQuadShowsTheLightMapsTexels()
    {
        Shader lit = Scene3D.LoadLitShader();
        Camera camera = Scene3D.Lightmapped(lit, out RenderTexture texture);
        byte[] pixels = Draw(new RaylibRenderer(), camera, texture);

        // One point in the middle of each quarter, x changing first and then y. The order must
        // match LightmapTexels, since both are read with the same index.
        Vector3[] quarters = [new(-0.25f, -0.25f, 0f), new(0.25f, -0.25f, 0f), new(-0.25f, 0.25f, 0f), new(0.25f, 0.25f, 0f)];
        for (int i = 0; i < quarters.Length; i++)
        {
            // The pixel is found by projecting through the camera, so the test does not depend on
            // fixed screen positions.
            var (x, y) = Scene3D.PixelOf(camera, quarters[i]);
            var actual = Scene3D.Pixel(pixels, x, y);
            var expected = Scene3D.LightmapTexels[i];
            Assert.True(Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2,
                $"quarter {i}: expected {expected}, got {actual}");
        }
    }
}
