using BenchmarkDotNet.Attributes;
using Framework.Network;
using Gorsel.Engine.Assets;

namespace Gorsel.Bench.Network;

/// <summary>
/// The web image cache: a table hit answered through the native callback (goal: at most 2 µs and no
/// allocation) and a disk hit decoding a 256 × 256 JPEG cache file (goal: at most 5 ms).
/// </summary>
[MemoryDiagnoser]
public class WebImageCacheBenchmarks
{
    private BenchNet _net = null!;
    private WebLoader _loader = null!;
    private DelegateTextureResponseCallBack _callback = null!;
    private string _jpeg = "";
    private int _answers;

    [GlobalSetup]
    public void SetUp()
    {
        _net = new BenchNet();
        _loader = new WebLoader("k", "");
        _loader.OnResult(ResponseCode.SUCC, new Texture2D("p", 16, 16, TextureFormat.RGB24, new byte[16 * 16 * 3]), "");
        _callback = (_, _, _) => _answers++;
        byte[] pixels = new byte[256 * 256 * 3];
        new Random(1).NextBytes(pixels);
        _jpeg = WebResourcesHelper.Instance.GetImgFilePath("", "bench");
        WebResourcesHelper.Instance.SaveTextureInFile(_jpeg, new Texture2D("big", 256, 256, TextureFormat.RGB24, pixels));
    }

    [GlobalCleanup]
    public void CleanUp() => _net.Dispose();

    [Benchmark]
    public int TableHit()
    {
        _loader.GetResult(_callback);
        return _answers;
    }

    [Benchmark]
    public int DiskHit() => WebResourcesHelper.Instance.LoadLocalTextureByFile(_jpeg)!.Width;
}
