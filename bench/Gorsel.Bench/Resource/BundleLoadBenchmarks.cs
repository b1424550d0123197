using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets.Bundles;

namespace Gorsel.Bench.Resource;

/// <summary>
/// Requests served from bundles already in memory: a pool miss for a file whose bundle is open,
/// and the dependency walk of a bundle with 1,000 dependencies that are all open.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Files = 1000;
    private const int Dependencies = 1000;

    private BenchPackage? _package;
    private string[] _paths = Array.Empty<string>();
    private int _next;

    [GlobalSetup(Target = nameof(MissFromOpenBundle))]
    public void SetUpMiss()
    {
        _package = new BenchPackage();
        var packInfo = new StringBuilder("::ui/many.k\n");
        _paths = new string[Files];
        for (int i = 0; i < Files; i++)
        {
            _paths[i] = "ui/a" + i + ".txt";
            packInfo.Append(_paths[i]).Append('\n');
        }
        _package.AddBundle("ui/many.k", w =>
        {
            for (int i = 0; i < Files; i++)
                w.AddMain("a" + i + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes("text " + i));
        });
        _package.Commit(packInfo.ToString());
        // Holding the bundle loader keeps the bundle open, as a panel in use would.
        LoaderFactory.LoadAsset("ui/many.k", LoaderMode.Sync);
    }

    /// <summary>A new file loader whose bundle is open: created, loaded from memory and disposed.</summary>
    [Benchmark(Baseline = true)]
    public object? MissFromOpenBundle()
    {
        var loader = LoaderFactory.LoadFile(_paths[_next], LoaderMode.Sync);
        _next = (_next + 1) % Files;
        object? result = loader.ResultObject;
        loader.ForceDispose(false, false);
        return result;
    }

    [GlobalSetup(Target = nameof(DependencyWalkOverOpenBundles))]
    public void SetUpWalk()
    {
        _package = new BenchPackage();
        var deps = new string[Dependencies];
        for (int i = 0; i < Dependencies; i++)
        {
            deps[i] = "dep/d" + i + ".k";
            int n = i;
            _package.AddBundle(deps[i], w => w.AddMain("d" + n + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes("d")));
        }
        _package.AddBundle("ui/root.k", w => w.AddMain("root.txt", AssetKind.Text, Encoding.UTF8.GetBytes("r")), deps);
        _package.Commit("");
        LoaderFactory.LoadAsset("ui/root.k", LoaderMode.Sync);
    }

    /// <summary>A second loader of a bundle with 1,000 open dependencies: the walk, one parser per bundle, the release.</summary>
    [Benchmark]
    public int DependencyWalkOverOpenBundles()
    {
        var loader = new AssetLoader();
        loader.Init(LoaderFactory.Instance, "ui/root.k", LoaderMode.Sync);
        loader.Load();
        int count = loader.bundleParsers.Count;
        loader.ForceDispose(false, false);
        return count;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _package?.Dispose();
        _package = null;
    }
}
