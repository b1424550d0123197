using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.Pool;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.Pool;

/// <summary>
/// A warmed spawn and despawn pair of a pooled template with one child, against cloning and destroying
/// the same template. Goal: the pair allocates nothing and takes at most 300 ns.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolBenchmarks
{
    private GameHost? _host;
    private SpawnPool _pool = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        _pool = PoolRegistry.Pools.Create("Bench");
        _template = new SceneObject("Spark");
        new SceneObject("Glow").Transform.SetParent(_template.Transform, false);
        for (int i = 0; i < 1000; i++)
            _pool.Despawn(_pool.Spawn(_template.Transform, new Vector3(1f, 2f, 3f), Quaternion.Identity));
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    /// <summary>Clone and destroy at once: what the pool saves.</summary>
    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy() => EngineObject.DestroyImmediate(SceneObject.Instantiate(_template));

    /// <summary>Spawn at a position, then give it back.</summary>
    [Benchmark]
    public void SpawnDespawnPair() => _pool.Despawn(_pool.Spawn(_template.Transform, new Vector3(1f, 2f, 3f), Quaternion.Identity));
}
