/*
 * Draws one posed hero three times into the same render texture and compares the pictures pixel by
 * pixel. The reference comes from the headless renderer with CPU skinning; the other two come from
 * one GL renderer, first with CPU and then with GPU skinning. Comparing the GPU picture against
 * both separates a skinning error from a difference between the two renderers. Each draw sets the
 * skinning mode on the hero's renderers before rendering, so the draws share that state and their
 * order matters to the skin counter.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// The posed hero skinned on the GPU (bone matrices in the lit shader) against the CPU reference, on the CPU
/// renderer and on GL: wherever the reference picture is flat around a pixel the two agree within 2/255, and
/// their silhouettes match but for edge pixels.
/// </summary>
[SharedWindowContext]
public sealed class RaylibSkinningTests : IDisposable
{
    private readonly GameHost _host;

    public RaylibSkinningTests()
    {
        FreshProcess.Begin();
        EngineLog.EchoToConsole = false;
        _host = new GameHost(SharedWindow.Borrow(), new ManualClock(1.0 / 60.0));
    }

    public void Dispose() => _host.Dispose();

    private byte[] Draw(IRenderer renderer, Camera camera, RenderTexture texture, SceneObject hero, bool cpu)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        hero.GetComponentsInChildren(true, renderers);
        // The flag stays on the renderers after the draw, so each call sets it on all of them,
        // inactive children included, rather than trusting what the previous call left.
        foreach (var r in renderers)
            r.ForceCpuSkinning = cpu;
        RenderTargetHandle target = texture.Bind(renderer);
        renderer.Clear(ClearFlags.All, camera.BackgroundColor);
        SceneRenderer.Instance.Render(camera, _host.Device, renderer);
        byte[] pixels = renderer.ReadPixels(target, out _, out _);
        // The pixels are read while the texture is still bound; only then is the default target
        // put back, so the next draw does not start on this one.
        renderer.SetRenderTarget(default);
        return pixels;
    }

    [WindowTheory]
    [InlineData("wave", 0.8f)]
    [InlineData("walk", 0.3f)]
    public void TheGpuSkinnedHeroMatchesTheCpuSkinnedOne(string clip, float seconds)
    {
        Shader lit = Scene3D.LoadLitShader();
        Camera camera = HeroScene.Posed(lit, clip, seconds, out RenderTexture texture, out SceneObject hero);
        var gl = new RaylibRenderer();

        byte[] reference = Draw(new HeadlessRenderer(8, 8), camera, texture, hero, cpu: true);
        byte[] glCpu = Draw(gl, camera, texture, hero, cpu: true);
        int cpuSkins = CpuSkins(hero);
        byte[] glGpu = Draw(gl, camera, texture, hero, cpu: false);

        // Matching pictures alone would not show that the GPU did the work. The count is taken
        // after both CPU draws, so any fallback to CPU skinning in the third draw would raise it.
        Assert.Equal(cpuSkins, CpuSkins(hero));

        Compare(reference, glGpu, "cpu renderer vs gl skinning");
        Compare(glCpu, glGpu, "gl with cpu skinning vs gl skinning");
    }

    private static int CpuSkins(SceneObject hero)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        hero.GetComponentsInChildren(true, renderers);
        return renderers.Sum(r => r.CpuSkinCount);
    }

    private static void Compare(byte[] expected, byte[] actual, string what)
    {
        int compared = 0, heroPixels = 0, silhouette = 0, size = Scene3D.Size;
        var failures = new List<string>();
        for (int y = 1; y < size - 1; y++)
        {
            for (int x = 1; x < size - 1; x++)
            {
                var e = Scene3D.Pixel(expected, x, y);
                var a = Scene3D.Pixel(actual, x, y);
                // Exact black counts as background, so the comparison relies on the scene clearing
                // to black and on the hero not being shaded to pure black.
                bool inE = e != (0, 0, 0), inA = a != (0, 0, 0);
                heroPixels += inE ? 1 : 0;
                // A mismatch counts only where the reference is flat, which leaves out edge pixels
                // that rasterisers may decide differently.
                if (inE != inA && Scene3D.IsFlat(expected, x, y))
                    silhouette++;
                if (!inE || !Scene3D.IsFlat(expected, x, y))
                    continue;
                compared++;
                // The tolerance holds per channel: 100 against 102 passes, 100 against 103 fails.
                if (Math.Abs(e.R - a.R) > 2 || Math.Abs(e.G - a.G) > 2 || Math.Abs(e.B - a.B) > 2)
                    failures.Add($"({x}, {y}): {e} vs {a}");
            }
        }
        // Two blank pictures would agree everywhere, so these minimum counts make sure there was a
        // hero to compare.
        Assert.True(heroPixels > 100, $"{what}: {heroPixels} hero pixels");
        Assert.True(compared > 20, $"{what}: {compared} flat hero points");
        Assert.True(silhouette == 0, $"{what}: {silhouette} pixels inside one silhouette only");
        Assert.True(failures.Count == 0, $"{what}: {failures.Count} of {compared} points differ: {string.Join("; ", failures.Take(8))}");
    }
}
