using System.Diagnostics;

namespace Gorsel.Bench.Client;

/// <summary>
/// Whole client processes for the start-up benchmarks: the repository's built outputs (needed ones checked), a data
/// folder of the benchmark's own, and a run that waits for the exit and fails on any code but 0.
/// </summary>
internal sealed class ClientProcesses : IDisposable
{
    public string Repository { get; }
    private readonly string _data;

    /// <param name="needed">Paths under the repository that a `./run --headless --frames 1` leaves behind.</param>
    public ClientProcesses(string dataPrefix, params string[] needed)
    {
        Repository = Path.GetDirectoryName(SampleLobby.Content())!;
        foreach (string path in needed.Select(p => Path.Combine(Repository, p)))
        {
            if (!File.Exists(path) && !Directory.Exists(path))
                throw new InvalidOperationException($"{path} is missing: run ./run --headless --frames 1 first");
        }
        _data = Path.Combine(Path.GetTempPath(), dataPrefix + Guid.NewGuid().ToString("N"));
    }

    public string PathOf(params string[] parts) => Path.Combine([Repository, .. parts]);

    /// <summary>Runs <paramref name="program"/> from the repository folder as ./run starts the client: loose scripts.</summary>
    public int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = Repository, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = "0";
        start.Environment["GORSEL_DATA_DIR"] = _data;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {output.Result}{errors.Result}");
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }
}
