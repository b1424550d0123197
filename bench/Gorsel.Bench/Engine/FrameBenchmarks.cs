/*
 * Compares the cost of a host frame with no scene content against one loaded with moving
 * components and running tasks. Each benchmark has its own setup, which builds the host that the
 * shared field holds, and the measured method then runs exactly one frame on it. The loaded setup
 * also runs 60 frames first, so start-up work stays out of the measurements.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.Engine;

/// <summary>
/// One frame of the headless host: empty (the baseline), and with 10,000 updating components under 100
/// parents and 1,000 running tasks that cycle through next-frame, seconds and end-of-frame waits.
/// Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>
    /// One instance is yielded by all the tasks, so waiting creates no new object per cycle.
    /// </summary>
    private static readonly WaitSeconds s_wait = new(0.05f);

    private GameHost? _host;

    private sealed class Mover : Component
    {
        private float _phase;

        protected internal override void OnUpdate()
        {
            _phase += Time.DeltaTime;
            // The sine keeps x between -1 and 1 however long the run lasts, while still writing a
            // position on each update.
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, 0f);
        }
    }

    private sealed class TaskHost : Component
    {
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());

    [GlobalSetup(Target = nameof(Frame10kComponents1kTasks))]
    public void SetUpLoaded()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        // 100 parents with 100 children each give the 10,000 movers.
        for (int p = 0; p < 100; p++)
        {
            var parent = new SceneObject("group");
            for (int i = 0; i < 100; i++)
            {
                var child = new SceneObject("mover");
                child.Transform.SetParent(parent.Transform, worldPositionStays: false);
                child.AddComponent<Mover>();
            }
        }
        var hosts = new SceneObject("tasks");
        // All 1,000 task components sit on one scene object, each starting its own enumerator.
        for (int i = 0; i < 1000; i++)
            hosts.AddComponent<TaskHost>().StartTask(Cycle());
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void TearDown() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host!.RunFrame();

    [Benchmark]
    public void Frame10kComponents1kTasks() => _host!.RunFrame();

    private static IEnumerator Cycle()
    {
        // The loop has no exit, so tasks do not finish and thin out the load during a run.
        while (true)
        {
            yield return null;
            yield return s_wait;
            yield return Wait.EndOfFrame;
        }
    }
}
