/*
 * Measures managed allocations on the current thread for a lit scene, first for each stage of the
 * scene renderer on its own and then for fifty whole frames, after warm-up has paid the one-time
 * costs.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Tests.Rendering.Scenes;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class SceneRendererAllocationTests : EngineTestBase
{
    [Fact]
    public void SteadyFramesOfALitSceneAllocateNothing()
    {
        var renderer = new HeadlessRenderer(64, 32);
        Host.AddRenderPass(new CameraRenderPass(renderer));
        Shader lit = Scene3D.LoadLitShader();
        Scene3D.LitCube(lit, out _, out _);
        Scene3D.Checkerboard(lit, out _, out _);
        Host.RunFrames(5);

        var camera = Camera.AllCameras[0];
        var list = new List<SceneDrawItem>();
        // This unmeasured call lets the list grow to the size it needs, so the measured one can
        // reuse its storage.
        SceneRenderer.Instance.CollectDrawList(camera, list);
        long t0 = AllocationCount.Start();
        SceneRenderer.Instance.CollectDrawList(camera, list);
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        SceneRenderer.Instance.UpdateSceneParameters(camera);
        long t2 = GC.GetAllocatedBytesForCurrentThread();
        SceneRenderer.Instance.DrawList(camera, renderer, list, 0, list.Count);
        long t3 = GC.GetAllocatedBytesForCurrentThread();
        // Comparing the stages separately shows where a leak sits: (0, 48, 0) would point at the
        // scene parameters.
        Assert.Equal((0L, 0L, 0L), (t1 - t0, t2 - t1, t3 - t2));
        long before = AllocationCount.Start();
        Host.RunFrames(50);
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
    }
}
