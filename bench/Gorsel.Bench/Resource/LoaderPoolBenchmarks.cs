using BenchmarkDotNet.Attributes;
using Framework.Resource;

namespace Gorsel.Bench.Resource;

/// <summary>The loader pool: a request served by a pooled loader, and a collection pass over many idle loaders.</summary>
[MemoryDiagnoser]
public class LoaderPoolBenchmarks
{
    private const int IdleCount = 10_000;

    [GlobalSetup(Target = nameof(PoolHit))]
    public void SetUpHit()
    {
        LoaderFactory.ResetForTests();
        // One caller keeps the loader, so the measured request and release never touch the idle table.
        LoaderFactory.Instance.GetLoader<InstantLoader>("ui/login.prefab", null, LoaderMode.Sync);
    }

    /// <summary>A request for a pooled, completed loader and its release; the goal is no allocation.</summary>
    [Benchmark(Baseline = true)]
    public int PoolHit()
    {
        var loader = LoaderFactory.Instance.GetLoader<InstantLoader>("ui/login.prefab", null, LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(loader);
        return loader.RefCount;
    }

    [GlobalSetup(Target = nameof(CollectionTickWithIdleLoaders))]
    public void SetUpIdle()
    {
        LoaderFactory.ResetForTests();
        LoaderFactory.DefaultLingerTime = 1e9f; // nothing expires: the pass walks every idle loader
        for (int i = 0; i < IdleCount; i++)
        {
            var loader = LoaderFactory.Instance.GetLoader<InstantLoader>("ui/cell" + i + ".prefab", null, LoaderMode.Sync);
            LoaderFactory.ReleaseLoader(loader);
        }
    }

    /// <summary>One collection pass over 10,000 idle loaders of which none is due.</summary>
    [Benchmark]
    public int CollectionTickWithIdleLoaders()
    {
        LoaderFactory.Instance.DoGarbageCollect();
        return LoaderFactory.Instance.UnUsesLoaders.Count;
    }

    [GlobalCleanup]
    public void CleanUp() => LoaderFactory.ResetForTests();
}
