using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework.Download;
using Framework.Patch;
using Framework.Resource;

namespace Gorsel.Bench.Patch;

/// <summary>
/// MD5 of every file of a patch folder (768 files, 256 MiB, the size mix of a real one) with the collector's default
/// workers and with the five it had before, against the system's md5sum spread over one process per processor (the
/// baseline). The files stay in the page cache, so the hashing, not the disk, is measured.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 8)]
public class Md5CollectorBenchmarks
{
    private const int Count = 768;
    private const int AverageSize = (256 << 20) / Count;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorsel-bench-md5s-" + Guid.NewGuid().ToString("N"));
    private readonly List<ResFileInfo> _files = [];

    [GlobalSetup]
    public void SetUp()
    {
        Directory.CreateDirectory(_dir);
        var random = new Random(23);
        for (int i = 0; i < Count; i++)
        {
            // Sizes from a few KiB to about three times the average, as bundles and their small neighbours come.
            var bytes = new byte[random.Next(4096, AverageSize * 3)];
            random.NextBytes(bytes);
            string path = Path.Combine(_dir, "f" + i + ".k");
            File.WriteAllBytes(path, bytes);
            _files.Add(new ResFileInfo("bundles/f" + i + ".k", path, ProviderType.Patch, bytes.Length, "", false));
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int Md5SumOnEveryProcessor()
    {
        var start = new ProcessStartInfo("sh", ["-c", $"ls | xargs -P {Environment.ProcessorCount} -n {Count / Environment.ProcessorCount + 1} md5sum | wc -l"])
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start)!;
        string lines = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return int.Parse(lines.Trim());
    }

    [Benchmark]
    public int CollectorDefaultWorkers() => Collect(DownloadConst.MD5WorkerThreads);

    [Benchmark]
    public int CollectorFiveWorkers() => Collect(5);

    private int Collect(int workers)
    {
        var collector = new MD5Collector { maxWorker = workers };
        collector.Init(null, _files);
        collector.Run();
        while (!collector.isDone)
            Thread.Sleep(1);
        int count = collector.GetResult().Count;
        if (count != Count)
            throw new InvalidOperationException($"{count} of {Count} files hashed");
        return count;
    }
}
