using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gorsel.Bench.Client;

/// <summary>
/// Whole processes from their start to the sample lobby's first frame (`--frames 1`, which then quits through the
/// normal quit request), against a bare Raylib window process that opens a window of the same size, draws one frame
/// and closes it (the baseline): the client as `./run` publishes it (ReadyToRun, with the multi-core JIT profile its
/// warm-up runs left), the same headless, and the plain build (JIT only), all on the window of the display the caller
/// provides. Needs `./run --headless --frames 1` (or any `./run`) first, for the published client and the package.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
[Config(typeof(FramePercentiles))]
public class ClientStartBenchmarks
{
    private ClientProcesses _processes = null!;

    [GlobalSetup]
    public void SetUp() => _processes = new ClientProcesses("gorsel-bench-start-", PublishedClient, Path.Combine("build", "package"));

    [GlobalCleanup]
    public void CleanUp() => _processes.Dispose();

    private static string PublishedClient => Path.Combine("build", "client", "gorsel.dll");

    [Benchmark(Baseline = true)]
    public int BareWindow() =>
        _processes.Run("dotnet", _processes.PathOf("bench", "Gorsel.Bench", "bin", "Release", "net10.0", "Gorsel.Bench.dll"), Client.BareWindow.ProcessOption);

    [Benchmark]
    public int PublishedClientWindow() => RunClient(PublishedClient, "--frames", "1");

    [Benchmark]
    public int PublishedClientHeadless() => RunClient(PublishedClient, "--headless", "--frames", "1");

    [Benchmark]
    public int BuiltClientWindow() => RunClient(Path.Combine("src", "Client", "bin", "Release", "net10.0", "gorsel.dll"), "--frames", "1");

    private int RunClient(string client, params string[] options) =>
        _processes.Run("dotnet", [_processes.PathOf(client), "--package", _processes.PathOf("build", "package"), .. options]);
}
