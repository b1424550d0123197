using System.Diagnostics;

namespace Gorsel.Client.Tests;

/// <summary>The repository's ./run checks its options before it builds or starts anything.</summary>
public sealed class RunScriptTests
{
    private static (int Code, string Output, TimeSpan Took) Run(string? loadFromBundle, params string[] args)
    {
        string root = Path.GetDirectoryName(SampleGame.Content())!;
        var start = new ProcessStartInfo(Path.Combine(root, "run")) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (loadFromBundle != null)
            start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = loadFromBundle;
        else
            start.Environment.Remove("GORSEL_LOAD_FROM_BUNDLE");
        var watch = Stopwatch.StartNew();
        using Process run = Process.Start(start)!;
        Task<string> errors = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)), "./run did not stop");
        return (run.ExitCode, output + errors.Result, watch.Elapsed);
    }

    public static TheoryData<string?, string[], string> Mistakes => new()
    {
        { null, ["--frames", "0"], "--frames needs a whole number" },
        { null, ["--frames"], "--frames needs a whole number" },
        { null, ["--screenshot", "shot.jpg"], "ending in .png" },
        { null, ["--package"], "--package needs a folder" },
        { null, ["--window-size", "2"], "unknown option '--window-size'" },
        { null, ["--patch", "--package", "elsewhere"], "--patch builds its own two versions; it does not take --package" },
        { "yes", ["--headless"], "GORSEL_LOAD_FROM_BUNDLE must be 0 (loose scripts) or 1 (bundles), or unset (got 'yes')" },
        { "", ["--headless"], "(got '')" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsNamedBeforeAnythingBuilds(string? loadFromBundle, string[] args, string message)
    {
        var (code, output, _) = Run(loadFromBundle, args);
        Assert.Equal(2, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.Contains("Usage: ./run", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Building", output, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsThePackageOptionOnceAndSaysHowToStop()
    {
        var (code, output, _) = Run(null, "--help");
        Assert.Equal(0, code);
        Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith("--package", StringComparison.Ordinal));
        Assert.Contains("Ctrl+C", output, StringComparison.Ordinal);
    }
}
