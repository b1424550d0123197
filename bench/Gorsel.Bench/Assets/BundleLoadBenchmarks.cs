using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Bench.Assets;

/// <summary>
/// Opening a 20 MB bundle of 200 textures and loading every asset, against reading the same file whole.
/// Goal: at most 1.3 times the raw read, and nothing allocated per asset beyond the asset and its pixels.
/// The textures of one load share one pixel block filled by one vectored read: 200 separate 100 KiB arrays
/// cost about 1.45 times the raw read, nearly all of it in the collections of that many large objects.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const string Name = "bench/textures.k";
    private const int Count = 200;
    private const int Side = 160; // 160 × 160 × 4 = 100 KiB a texture

    private string _path = "";
    private ulong _offset;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "gorsel-bench-textures.k");
        _offset = BundleOffset.For(Name);
        var w = new BundleWriter(Name);
        var rng = new Random(7);
        var pixels = new byte[Side * Side * 4];
        for (int i = 0; i < Count; i++)
        {
            rng.NextBytes(pixels);
            w.AddMain($"tex_{i:D3}.png", AssetKind.Texture, TexturePayload.Encode(Side, Side, TextureFormat.RGBA32, pixels));
        }
        w.WriteFile(_path, _offset);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    /// <summary>The baseline: the file read whole into one array.</summary>
    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

    /// <summary>Open the bundle, load all 200 textures (hash-checked), unload keeping them.</summary>
    [Benchmark]
    public int OpenAndLoadAll()
    {
        var bundle = AssetBundle.LoadFromFile(_path, _offset)!;
        int n = bundle.LoadAllAssets().Length;
        bundle.Unload(false);
        return n;
    }
}
