/*
 * Writes 200 random files to a temporary folder once, then times two ways of hashing that same
 * set. The baseline passes every path to a single md5sum process, while the other method hands the
 * prepared file list to a FileInfoCompare and polls it until it is done. Iterations share the
 * files, and cleanup deletes the folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Download;
using Framework.Patch;
using Framework.Resource;

namespace Gorsel.Bench.Download;

/// <summary>The patch check's MD5 comparison (5 workers) over 200 files of 1 MiB against one md5sum over the same files.</summary>
public class FileInfoCompareBenchmarks
{
    private const int Count = 200;
    private const int Size = 1 << 20;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorsel-bench-compare-" + Guid.NewGuid().ToString("N"));
    private readonly List<ResFileInfo> _files = new();
    private string[] _paths = [];

    [GlobalSetup]
    public void SetUp()
    {
        Directory.CreateDirectory(_dir);
        var bytes = new byte[Size];
        var random = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            random.NextBytes(bytes);
            string path = Path.Combine(_dir, "f" + i + ".k");
            File.WriteAllBytes(path, bytes);
            // The digest is taken from the buffer just written, so the expected MD5 matches the
            // file on disk.
            _files.Add(new ResFileInfo("f" + i + ".k", path, ProviderType.Patch, Size, Convert.ToHexStringLower(MD5.HashData(bytes)), false));
        }
        _paths = _files.Select(f => f.fullPath).ToArray();
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int Md5Sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string path in _paths)
            start.ArgumentList.Add(path);
        using Process process = Process.Start(start)!;
        // Output is drained before the wait, since a child blocked on a full pipe would never
        // exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Length;
    }

    [Benchmark]
    public int CompareMd5FiveWorkers()
    {
        var compare = new FileInfoCompare { maxWorker = 5 };
        compare.Init(DownloadCheckMethod.MD5, _files, null);
        compare.Run();
        // Sleeping between polls leaves the core to the workers, but can add a millisecond or more
        // to the measured time.
        while (!compare.isDone)
            Thread.Sleep(1);
        return compare.GetResults().Count;
    }
}
