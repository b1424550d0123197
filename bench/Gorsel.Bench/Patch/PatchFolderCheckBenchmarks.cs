using System.Collections;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Download;
using Framework.Resource;

namespace Gorsel.Bench.Patch;

/// <summary>
/// The start-up check of the patch folder over 500 unchanged files of 1 MiB: every file hashed (a new
/// install, or a check after an interrupted one) against the MD5 cache of the last saved list, which
/// trusts a file whose size matches. The workers are the check's default (one per processor).
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 6)]
public class PatchFolderCheckBenchmarks
{
    private const int Count = 500;
    private const int Size = 1 << 20;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorsel-bench-check-" + Guid.NewGuid().ToString("N"));
    private readonly DownloadCollection _collection = new();
    private readonly Dictionary<string, string> _md5Cache = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void SetUp()
    {
        Directory.CreateDirectory(_dir);
        var bytes = new byte[Size];
        var random = new Random(17);
        for (int i = 0; i < Count; i++)
        {
            random.NextBytes(bytes);
            string name = "bundles/f" + i + ".k";
            string path = Path.Combine(_dir, "f" + i + ".k");
            File.WriteAllBytes(path, bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            _collection.AddRequest(new ResFileInfo(name, path, ProviderType.Patch, Size, md5, false));
            _md5Cache[name] = md5;
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int EveryFileHashed() => Check(null);

    [Benchmark]
    public int WithTheMd5Cache() => Check(_md5Cache);

    // Drives the per-frame task as the frame loop would, without the frames in between.
    private int Check(Dictionary<string, string>? cache)
    {
        IEnumerator check = _collection.CheckSameFiles(DownloadCheckMethod.MD5, false, null, cache);
        while (check.MoveNext())
            Thread.Yield();
        if (_collection.lastCheckRemoved != 0)
            throw new InvalidOperationException("an unchanged file was taken for a changed one");
        return _collection.lastCheckMD5Reads;
    }
}
