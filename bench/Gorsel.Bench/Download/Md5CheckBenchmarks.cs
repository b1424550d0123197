/*
 * Hashes one random file, written once in setup, both through a new md5sum process and through
 * EngineUtils.GetFileMD5 in this process, so the baseline's time includes starting a process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework.Tools;

namespace Gorsel.Bench.Download;

/// <summary>The MD5 check of a finished 64 MiB download against the system's md5sum.</summary>
public class Md5CheckBenchmarks
{
    private const int Size = 64 << 20;

    private readonly string _path = Path.Combine(Path.GetTempPath(), "gorsel-bench-md5-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void SetUp()
    {
        var bytes = new byte[Size];
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(_path, bytes);
    }

    [GlobalCleanup]
    public void CleanUp() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        using Process process = Process.Start(new ProcessStartInfo("md5sum", _path) { RedirectStandardOutput = true, UseShellExecute = false })!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // md5sum prints the 32 hex digits first and the file name after them, so the slice keeps
        // only the digest.
        return output[..32];
    }

    [Benchmark]
    public string FileMd5() => EngineUtils.GetFileMD5(_path);
}
