using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gorsel.Bench.Client;

/// <summary>
/// `./run --headless --frames 1` with nothing changed, as whole processes, against the start of the client it runs
/// (the published client with the same package and options, the baseline): what the script adds to each start (its
/// option checks, the package checks of the set-up, the file-time walks that decide nothing needs building). Needs
/// one `./run --headless --frames 1` first, so that the client is published and the package built.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class RunScriptBenchmarks
{
    private ClientProcesses _processes = null!;

    [GlobalSetup]
    public void SetUp() =>
        _processes = new ClientProcesses("gorsel-bench-run-", Path.Combine("build", "client", "gorsel.dll"), Path.Combine("build", ".content-built"));

    [GlobalCleanup]
    public void CleanUp() => _processes.Dispose();

    [Benchmark(Baseline = true)]
    public int ClientStart() =>
        _processes.Run("dotnet", Path.Combine("build", "client", "gorsel.dll"), "--package", Path.Combine("build", "package"), "--headless", "--frames", "1");

    [Benchmark]
    public int RunScript() => _processes.Run(_processes.PathOf("run"), "--headless", "--frames", "1");
}
