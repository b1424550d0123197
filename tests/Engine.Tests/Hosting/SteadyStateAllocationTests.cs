/*
 * Measures that a settled scene allocates no managed memory per frame. It builds 200 rotating
 * children under one parent, half of them with a running task, adds a render pass, warms up and
 * then counts over 300 frames. Anything added to the components, the task or the pass must itself
 * be free of allocations, or the test fails.
 */
using System.Collections;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Hosting;

public sealed class SteadyStateAllocationTests : EngineTestBase
{
    /// <summary>
    /// Created once and yielded by 100 tasks, because a new wait in each turn would itself count as
    /// an allocation.
    /// </summary>
    private static readonly WaitSeconds s_shortWait = new(0.05f);

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void OnUpdate()
        {
            _angle += Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        }

        /// <summary>
        /// Reading the world position after the rotation changed makes the transform code part of
        /// the measurement.
        /// </summary>
        protected internal override void OnLateUpdate() => _ = Transform.Position;

        protected internal override void OnFixedUpdate() => _angle *= 0.999f;
    }

    private sealed class ClearPass : IRenderPass
    {
        public void Render(IGraphicsDevice device) => device.Clear(new Vector4(0.2f, 0.3f, 0.4f, 1f));
    }

    /// <summary>
    /// Goes through four kinds of wait, so that resuming from each one is measured.
    /// </summary>
    private static IEnumerator Cycle()
    {
        while (true)
        {
            yield return null;
            yield return s_shortWait;
            yield return Wait.EndOfFrame;
            yield return Wait.FixedStep;
        }
    }

    [Fact]
    public void FramesWithUpdatesTasksAndRenderingAllocateNothing()
    {
        var parent = new SceneObject("parent");
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("spinner");
            o.Transform.SetParent(parent.Transform);
            var spinner = o.AddComponent<Spinner>();
            if (i % 2 == 0)
                spinner.StartTask(Cycle());
        }
        Host.AddRenderPass(new ClearPass());
        // Lets lists grow to their final size and methods get compiled before counting. These 30
        // frames cover half a second, enough for tasks with a 0.05 s wait to pass through their
        // loop.
        Host.RunFrames(30);

        long before = AllocationCount.Start();
        Host.RunFrames(300);
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
    }
}
