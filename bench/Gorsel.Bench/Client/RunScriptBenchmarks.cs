using System.Diagnostics;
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
    private string _repository = "";
    private string _data = "";

    [GlobalSetup]
    public void SetUp()
    {
        _repository = Path.GetDirectoryName(SampleLobby.Content())!;
        foreach (string needed in new[] { Path.Combine(_repository, "build", "client", "gorsel.dll"), Path.Combine(_repository, "build", ".content-built") })
        {
            if (!File.Exists(needed))
                throw new InvalidOperationException($"{needed} is missing: run ./run --headless --frames 1 first");
        }
        _data = Path.Combine(Path.GetTempPath(), "gorsel-bench-run-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ClientStart() => Run("dotnet", Path.Combine("build", "client", "gorsel.dll"), "--package", Path.Combine("build", "package"), "--headless", "--frames", "1");

    [Benchmark]
    public int RunScript() => Run(Path.Combine(_repository, "run"), "--headless", "--frames", "1");

    private int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = _repository, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        // As ./run starts the client: loose scripts; both with a data folder of the benchmark's own.
        start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = "0";
        start.Environment["GORSEL_DATA_DIR"] = _data;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {output.Result}{errors.Result}");
        return process.ExitCode;
    }
}
