/*
 * Starts the repository's run script as a child process and judges it by what a caller sees: the
 * exit code and the printed text. Every test goes through RunIn, which sets the folder, the
 * arguments and the environment, waits for the end and returns both output streams as one string;
 * Run is the same call from the repository's folder. The tests expect 0 for success and 2 for a
 * refused command line. The path test starts the script from a temporary folder, to tell the
 * caller's folder from the repository's.
 */
using System.Diagnostics;

namespace Gorsel.Client.Tests;

/// <summary>The repository's ./run checks its options before it builds or starts anything.</summary>
public sealed class RunScriptTests
{
    private static string Root => Path.GetDirectoryName(SampleGame.Content())!;

    private static (int Code, string Output, TimeSpan Took) Run(string? setting, params string[] args) => RunIn(Root, setting, args);

    // The settings ./run checks come from the caller's environment: none but the one given ("NAME=value").
    private static (int Code, string Output, TimeSpan Took) RunIn(string workingDirectory, string? setting, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(Root, "run")) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // The child inherits this process's environment, so a setting left in the developer's
        // shell would otherwise change the result of a test that passes none.
        start.Environment.Remove("GORSEL_LOAD_FROM_BUNDLE");
        start.Environment.Remove("GORSEL_DEVELOPMENT_BUILD");
        if (setting != null)
        {
            // Splits at the first '=', so a value may hold more of them.
            // "GORSEL_LOAD_FROM_BUNDLE=" splits at index 23 into the name and an empty value. A
            // setting must contain '=': without one the index is -1 and the range throws.
            int eq = setting.IndexOf('=');
            start.Environment[setting[..eq]] = setting[(eq + 1)..];
        }
        var watch = Stopwatch.StartNew();
        using Process run = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could deadlock, with the child blocked on a full error pipe
        // and this side waiting for output.
        Task<string> errors = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(300)), "./run did not stop");
        return (run.ExitCode, output + errors.Result, watch.Elapsed);
    }

    /// <summary>
    /// A row holds the setting, the arguments and a part of the expected message. 99999999999 is a
    /// whole number but beyond 2147483647, so it tests the upper limit, where "0" tests the lower
    /// one.
    /// </summary>
    public static TheoryData<string?, string[], string> Mistakes => new()
    {
        { null, ["--frames", "0"], "--frames needs a whole number" },
        { null, ["--frames"], "--frames needs a whole number" },
        { null, ["--frames", "99999999999"], "from 1 to 2147483647" },
        { null, ["--screenshot", "shot.jpg"], "ending in .png" },
        { null, ["--package"], "--package needs a folder" },
        { null, ["--window-size", "2"], "unknown option '--window-size'" },
        { null, ["--patch", "--package", "elsewhere"], "--patch builds its own two versions; it does not take --package" },
        { "GORSEL_LOAD_FROM_BUNDLE=yes", ["--headless"], "GORSEL_LOAD_FROM_BUNDLE must be 0 (loose scripts) or 1 (bundles), or unset (got 'yes')" },
        { "GORSEL_LOAD_FROM_BUNDLE=", ["--headless"], "(got '')" },
        { "GORSEL_DEVELOPMENT_BUILD=true", ["--headless", "--frames", "1"], "GORSEL_DEVELOPMENT_BUILD must be 0 (release) or 1 (development build), or unset (got 'true')" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsNamedBeforeAnythingBuilds(string? setting, string[] args, string message)
    {
        var (code, output, _) = Run(setting, args);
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
        // Fails on no match as well as on two. Only the start of a line is compared, so a mention
        // of the option further along does not count.
        Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith("--package", StringComparison.Ordinal));
        Assert.Contains("Ctrl+C", output, StringComparison.Ordinal);
    }

    // ./run works in the repository's folder, but the paths a caller gives are the caller's: a relative screenshot
    // lands where the caller stands, and a screenshot into a missing folder is refused (no folder is made).
    [Fact]
    public void PathsAreTheCallersAndAMissingScreenshotFolderIsRefused()
    {
        string caller = Path.Combine(Path.GetTempPath(), "gorsel-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(caller);
        try
        {
            var (code, output, _) = RunIn(caller, null, "--headless", "--frames", "1", "--screenshot", "relative-shot.png");
            // Asserted with a message, so that a failure shows what the script printed and not
            // just the code.
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(Path.Combine(caller, "relative-shot.png")), "the screenshot is not in the caller's folder: " + output);
            Assert.False(File.Exists(Path.Combine(Root, "relative-shot.png")), "the screenshot landed in the repository's folder");

            (code, output, _) = RunIn(caller, null, "--headless", "--frames", "1", "--screenshot", "missing/shot.png");
            Assert.True(code == 2, $"exit code {code}: {output}");
            Assert.Contains($"the folder {Path.Combine(caller, "missing")} does not exist", output, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(caller, "missing")));
            Assert.False(Directory.Exists(Path.Combine(Root, "missing")));

            (code, output, _) = RunIn(caller, null, "--headless", "--frames", "1", "--package", "no-package");
            Assert.True(code == 2, $"exit code {code}: {output}");
            Assert.Contains($"the package folder {Path.Combine(caller, "no-package")} does not exist", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(caller, recursive: true);
        }
    }
}
