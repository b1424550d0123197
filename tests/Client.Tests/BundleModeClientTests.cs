using System.Diagnostics;

namespace Gorsel.Client.Tests;

/// <summary>The built client started in bundle mode over the sample package made by the bundle builder.</summary>
public sealed class BundleModeClientTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gorsel-bundled-client-" + Guid.NewGuid().ToString("N"));

    public BundleModeClientTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "version.txt")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository (content/version.txt) was not found above the test binaries");
    }

    private (int Code, string Output) Run(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(program), $"the built program is missing: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        start.ArgumentList.Add(program);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // A private data folder: the user's preferences neither leak into the run nor get written.
        start.Environment["GORSEL_DATA_DIR"] = Path.Combine(_folder, "data");
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} did not stop within 120 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void AHeadlessRunStartsTheSampleGameFromItsScriptBundles()
    {
        string root = RepositoryRoot();
        string package = Path.Combine(_folder, "package");
        string builder = Path.Combine(root, "tools", "BundleBuilder", "bin", "Release", "net10.0", "gorsel-bundle.dll");
        var (built, buildOutput) = Run(builder, new Dictionary<string, string>(),
            "--content", Path.Combine(root, "content"), "--out", package, "--records", Path.Combine(_folder, "records"));
        Assert.True(built == 0, buildOutput);

        // The working folder holds no loose scripts: the client can only run the package's bundles.
        var (code, output) = Run(Path.Combine(AppContext.BaseDirectory, "gorsel.dll"),
            new Dictionary<string, string> { ["GORSEL_LOAD_FROM_BUNDLE"] = "1", ["GORSEL_LUA_DIR"] = Path.Combine(_folder, "no-scripts") },
            "--headless", "--frames", "240", "--package", package);

        Assert.True(code == 0, $"exit code {code}: {output}");
        string[] order = ["patching is off for this run", "Init.lua: OnLuaInit", "scripts from bundles", "Game.OnGameStart", "Game.OnGameStop"];
        int last = -1;
        foreach (string step in order)
        {
            int at = output.IndexOf(step, StringComparison.Ordinal);
            Assert.True(at > last, $"'{step}' missing or out of order:\n{output}");
            last = at;
        }
        // The start itself warns of nothing; which system fonts the UI toolkit can read depends on the machine.
        string[] lines = output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && !l.StartsWith("Warning: FONT:", StringComparison.Ordinal));
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
    }
}
