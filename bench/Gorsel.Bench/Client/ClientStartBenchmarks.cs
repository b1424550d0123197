using System.Diagnostics;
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
    private string _repository = "";
    private string _data = "";

    [GlobalSetup]
    public void SetUp()
    {
        _repository = Path.GetDirectoryName(SampleLobby.Content())!;
        foreach (string needed in new[] { PublishedClient, Path.Combine(_repository, "build", "package") })
        {
            if (!File.Exists(needed) && !Directory.Exists(needed))
                throw new InvalidOperationException($"{needed} is missing: run ./run --headless --frames 1 first");
        }
        _data = Path.Combine(Path.GetTempPath(), "gorsel-bench-start-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private string PublishedClient => Path.Combine(_repository, "build", "client", "gorsel.dll");

    [Benchmark(Baseline = true)]
    public int BareWindow() => Run(Path.Combine(_repository, "bench", "Gorsel.Bench", "bin", "Release", "net10.0", "Gorsel.Bench.dll"), Client.BareWindow.ProcessOption);

    [Benchmark]
    public int PublishedClientWindow() => RunClient(PublishedClient, "--frames", "1");

    [Benchmark]
    public int PublishedClientHeadless() => RunClient(PublishedClient, "--headless", "--frames", "1");

    [Benchmark]
    public int BuiltClientWindow() => RunClient(Path.Combine(_repository, "src", "Client", "bin", "Release", "net10.0", "gorsel.dll"), "--frames", "1");

    private int RunClient(string client, params string[] options) =>
        Run(client, ["--package", Path.Combine(_repository, "build", "package"), .. options]);

    private int Run(string assembly, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _repository, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        // As ./run starts it: loose scripts, and a data folder of the benchmark's own.
        start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = "0";
        start.Environment["GORSEL_DATA_DIR"] = _data;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{assembly} exited with {process.ExitCode}: {output.Result}{errors.Result}");
        return process.ExitCode;
    }
}
