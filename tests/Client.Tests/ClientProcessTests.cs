/*
 * Starts the built client as a separate process and checks its exit code, output and screenshots
 * for normal runs, refused settings, signals and private X servers. Every start goes through
 * StartClientProcess. Finish then waits and returns the whole output, while ReadLines streams the
 * lines for tests that must act on a running client. A process may use only one of the two,
 * because .NET does not let synchronous and event-based reading mix on one stream. Runs within a
 * test share its folder, and with it the default data folder.
 */
using System.Diagnostics;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Tests.Rendering;

namespace Gorsel.Client.Tests;

/// <summary>Runs the built client as its own process, as a user would.</summary>
public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// Unique for each test instance. It serves as the client's working directory and holds the
    /// scripts, screenshots and default data folder, which stay in place between the runs of one
    /// test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gorsel-client-" + Guid.NewGuid().ToString("N"));

    public ClientProcessTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Leaves DISPLAY and the bundle switch as the test process has them and sets up no scripts, so
    /// it suits command lines that are refused early.
    /// </summary>
    private (int Code, string Output) RunClient(params string[] args) => StartClient(null, null, args);

    private (int Code, string Output) RunClientWithBundleSwitch(string loadFromBundle, params string[] args) => StartClient(null, loadFromBundle, args);

    /// <summary>
    /// Defines the OnLuaInit function and does nothing in it, so the "[test]" lines can come only
    /// from Game.lua.
    /// </summary>
    private const string QuietInit = "function OnLuaInit() end";

    /// <summary>
    /// Its two log lines are how the tests tell whether the game was started and whether it was
    /// stopped in the normal way.
    /// </summary>
    private const string ReportingGame = """
        local Toolkit = Framework.Tools.LuaToolkit
        Game = {}
        function Game.OnGameStart() Toolkit.LogEx("[test] started") end
        function Game.OnGameStop() Toolkit.LogEx("[test] stopped") end
        return Game
        """;

    /// <summary>A script folder of its own for the run (GORSEL_LUA_DIR), with an Init.lua and the given Game.lua.</summary>
    private string Scripts(string game)
    {
        // The folder is the same at each call and the files are overwritten, so a second call in
        // one test replaces the scripts of the first.
        string dir = Path.Combine(_folder, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Init.lua"), QuietInit);
        File.WriteAllText(Path.Combine(dir, "Game.lua"), game);
        return dir;
    }

    /// <summary>
    /// Runs with the bundle switch at 0 and the given Game.lua, on whatever display the test
    /// process has.
    /// </summary>
    private (int Code, string Output) RunLoose(string game, params string[] args) =>
        StartClient(null, "0", args, new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(game) });

    /// <summary>
    /// Starts the client without waiting; the caller owns the process and must dispose of it. A
    /// null display or loadFromBundle keeps the inherited variable, while any other string is set
    /// as it stands.
    /// </summary>
    private Process StartClientProcess(string? display, string? loadFromBundle, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        string client = Path.Combine(AppContext.BaseDirectory, "gorsel.dll");
        Assert.True(File.Exists(client), $"the built client is missing: {client}");
        // Through env, so that a signal this test process ignores (as a background job does) is not ignored by the client too.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        // The order of arguments matters: env's own option, then the command dotnet, then the
        // client's path, then the client's options. Since env replaces itself with the command,
        // the process id stays the client's, and a signal sent to that id reaches it.
        start.ArgumentList.Add("--default-signal=INT,TERM");
        start.ArgumentList.Add("dotnet");
        // A private data folder: the user's preferences neither leak into the run nor get written.
        start.Environment["GORSEL_DATA_DIR"] = Path.Combine(_folder, "data");
        if (display != null)
            start.Environment["DISPLAY"] = display;
        if (loadFromBundle != null)
            start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = loadFromBundle;
        // Set last, so an entry here overrides the values above; the test of an unusable data
        // folder replaces GORSEL_DATA_DIR this way.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add(client);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private (int Code, string Output) StartClient(string? display, string? loadFromBundle, string[] args) => StartClient(display, loadFromBundle, args, null);

    private (int Code, string Output) StartClient(string? display, string? loadFromBundle, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        using Process process = StartClientProcess(display, loadFromBundle, args, environment);
        return Finish(process);
    }

    /// <summary>Collects a running client's lines (the engine log goes to standard error) and sets <paramref name="seen"/> at the first holding <paramref name="fragment"/>.</summary>
    private static System.Collections.Concurrent.ConcurrentQueue<string> ReadLines(Process client, string fragment, ManualResetEventSlim seen)
    {
        // The handlers of the two streams can run at the same time on different threads, so the
        // collection must allow concurrent adds. The order between lines of different streams is
        // not certain.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Read(object? sender, DataReceivedEventArgs e)
        {
            // A null marks the end of the stream, not a line.
            if (e.Data == null)
                return;
            lines.Enqueue(e.Data);
            if (e.Data.Contains(fragment, StringComparison.Ordinal))
                seen.Set();
        }
        // The handlers are attached before reading begins, so no early line is lost.
        client.OutputDataReceived += Read;
        client.ErrorDataReceived += Read;
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        return lines;
    }

    /// <summary>
    /// Waits for the end and returns standard output followed by standard error. A client that
    /// hangs is killed with its children, and the test fails.
    /// </summary>
    private static (int Code, string Output) Finish(Process process)
    {
        // Reading starts before the wait, since a client blocked on a full pipe would never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the client did not stop within 120 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Requires the exact picture size, then probes the four corners and the centre. Each colour
    /// channel may differ by 2 to allow for rounding, but alpha must be 255.
    /// </summary>
    private static void AssertShowsTheBackground(string png, int expectedWidth, int expectedHeight)
    {
        byte[] pixels = PngDecoder.Decode(File.ReadAllBytes(png), out int width, out int height);
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
        var (r, g, b, _) = FirstScene.BackgroundColor.ToBytes();
        (int X, int Y)[] probes = [(0, 0), (width - 1, 0), (width / 2, height / 2), (0, height - 1), (width - 1, height - 1)];
        foreach (var (x, y) in probes)
        {
            // Four bytes per pixel, row after row: in a 1280 by 720 picture the centre (640, 360)
            // starts at (360 * 1280 + 640) * 4 = 1845760.
            int at = (y * width + x) * 4;
            Assert.True(
                Math.Abs(pixels[at] - r) <= 2 && Math.Abs(pixels[at + 1] - g) <= 2 && Math.Abs(pixels[at + 2] - b) <= 2 && pixels[at + 3] == 255,
                $"pixel ({x}, {y}) is {pixels[at]},{pixels[at + 1]},{pixels[at + 2]},{pixels[at + 3]}, expected {r},{g},{b},255");
        }
    }

    [WindowFact]
    public void TheWindowShowsTheCamerasClearColourInItsScreenshot()
    {
        string shot = Path.Combine(_folder, "window.png");
        var (code, output) = RunLoose(ReportingGame, "--frames", "30", "--screenshot", shot, "--package", _folder);

        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertShowsTheBackground(shot, 1280, 720);
    }

    [Fact]
    public void HeadlessRunsStopAfterTheirFramesAndSaveTheLastOne()
    {
        string shot = Path.Combine(_folder, "sub", "headless.png");
        // The folder must exist: a screenshot never makes one.
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // The folder holds no package, so the run does not ask for bundles; its game draws nothing.
        var (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "5", "--screenshot", shot, "--package", _folder);

        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertShowsTheBackground(shot, 1280, 720);
        // Ignoring case makes this stricter: "warning" anywhere in the output fails too.
        Assert.DoesNotContain("Warning", output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheStartLeavesItsJitProfileInTheCacheFolderAndADamagedOneIsIgnored()
    {
        var (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "2", "--package", _folder);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The search covers the whole test folder, so a second copy outside the data folder would
        // fail here as well.
        string profile = Assert.Single(Directory.GetFiles(_folder, StartUpProfile.FileName, SearchOption.AllDirectories));
        Assert.StartsWith(Path.Combine(_folder, "data"), profile, StringComparison.Ordinal);

        byte[] sound = File.ReadAllBytes(profile);
        // A fixed pattern that repeats every 256 bytes; the cast keeps the low byte, so i = 7
        // gives 259 and is stored as 3. The same damage is written on each run of the test.
        byte[] damaged = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray();
        File.WriteAllBytes(profile, damaged);
        (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "2", "--package", _folder);

        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("[test] started", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Warning", output, StringComparison.OrdinalIgnoreCase);
        // The start writes its own profile again (on a worker, waited for before the exit): whole, not the damaged one.
        byte[] rewritten = File.ReadAllBytes(profile);
        Assert.NotEqual(damaged, rewritten);
        // Two sound profiles need not be equal byte for byte, so only the first eight bytes must
        // match, and the length must lie between half and double that of the first.
        Assert.Equal(sound.AsSpan(0, 8).ToArray(), rewritten.AsSpan(0, 8).ToArray());
        Assert.InRange(rewritten.Length, sound.Length / 2, sound.Length * 2);
    }

    /// <summary>
    /// The case :987 relies on no X server listening at that display number on the test machine.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void WithoutADisplayTheWindowFailsWithAClearErrorInsteadOfCrashing(string display)
    {
        // A folder that serves the loose scripts, so the display is what the run lacks.
        var (code, output) = StartClient(display, "0", ["--frames", "3", "--package", _folder], new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        Assert.Equal(1, code);
        Assert.Contains("WINDOW: no X display", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void ABadOptionExitsWithTheUsage()
    {
        var (code, output) = RunClient("--frames", "none");
        // The exit code tells the kinds of failure apart: UsageError for settings refused up
        // front, 1 for a start that fails later.
        Assert.Equal(Program.UsageError, code);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: gorsel", output);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the text of Game.lua and further options. The
    /// first script loads and fails when OnGameStart is called; the second cannot be parsed. The
    /// second row sets no frame limit, so the failure itself must end the run, or Finish kills it
    /// after 120 s.
    /// </summary>
    public static TheoryData<string, string, string[]> StartsThatCannotWork => new()
    {
        // case, Game.lua, extra options, what the one line says
        { "Lua error in OnGameStart", "Game = {} function Game.OnGameStart() error('lobby missing') end return Game", ["--frames", "5"] },
        { "syntax error", "Game = {} function Game.OnGameStart( end", [] },
    };

    [Theory]
    [MemberData(nameof(StartsThatCannotWork))]
    public void AStartThatCannotWorkSaysWhyInOneLineAndExits1(string name, string game, string[] options)
    {
        var (code, output) = RunLoose(game, ["--headless", "--package", _folder, .. options]);
        Assert.True(code == 1, $"{name}: exit code {code}: {output}");
        // Exactly one line may carry the message, so a cause reported twice fails too.
        Assert.Single(output.Split('\n'), l => l.Contains("the game cannot start", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with these characters, so this shows that the user
        // gets a message and no trace.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderThatIsNotAFolderIsNamedAndTheRunExits1()
    {
        string file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "");
        // A first run with the default data folder shows that these scripts work, so the failure
        // below is not theirs.
        var (code, output) = RunLoose(ReportingGame, ["--headless", "--package", _folder, "--frames", "2"]);
        Assert.Equal(0, code);
        (code, output) = StartClient(null, "0", ["--headless", "--frames", "2"], new Dictionary<string, string> { ["GORSEL_DATA_DIR"] = Path.Combine(file, "data"), ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        Assert.True(code == 1, $"exit code {code}: {output}");
        // The folder was given below a plain file, where no directory can be made. The message
        // must name both the problem and the variable to change.
        Assert.Contains("the data folder cannot be used", output, StringComparison.Ordinal);
        Assert.Contains("GORSEL_DATA_DIR", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[test] started", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotThatCannotBeSavedIsRefusedBeforeTheGameRuns()
    {
        // A plain file stands where the screenshot's folder should be, so nothing can be saved
        // below it.
        string file = Path.Combine(_folder, "plain-file");
        File.WriteAllText(file, "");
        var (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "3", "--screenshot", Path.Combine(file, "shot.png"));
        Assert.True(code == Program.UsageError, $"exit code {code}: {output}");
        Assert.Contains("--screenshot cannot save", output, StringComparison.Ordinal);
        // Without the started line, the refusal is known to come before the game, not after its
        // frames have run.
        Assert.DoesNotContain("[test] started", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    // A missing folder is never made for the screenshot (a mistyped path would otherwise grow folders from the root).
    [Fact]
    public void AScreenshotIntoAMissingFolderIsRefusedAndNoFolderIsMade()
    {
        // Two levels are missing. The message must name the deeper one, while the check for made
        // folders looks at the upper one and so also catches a path made only in part.
        string missing = Path.Combine(_folder, "no-such-folder", "deeper");
        var (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "1", "--package", _folder, "--screenshot", Path.Combine(missing, "shot.png"));
        Assert.True(code == Program.UsageError, $"exit code {code}: {output}");
        Assert.Contains($"the folder {missing} does not exist", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_folder, "no-such-folder")), "the run made the screenshot's folder");
        Assert.DoesNotContain("[test] started", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The missing and empty folders are refused under both switch values. The test's own folder,
    /// which holds the lua scripts, is refused only when bundles are asked for; other tests pass it
    /// with the switch at 0 and run.
    /// </summary>
    public static TheoryData<string, string, string> PackagesThatCannotWork => new()
    {
        // GORSEL_LOAD_FROM_BUNDLE, the package folder below the test's folder ("" its own), what the line says
        { "1", "missing", "does not exist" },
        { "0", "missing", "does not exist" },
        { "1", "empty", "holds no built package" },
        { "0", "empty", "holds no built package" },
        { "1", "", "holds no built package (no bundles/windows/patch_info)" },
    };

    [Theory]
    [MemberData(nameof(PackagesThatCannotWork))]
    public void APackageThatIsMissingOrEmptyIsNamedWithAHintAndTheRunExits2(string loadFromBundle, string folder, string message)
    {
        string package = Path.Combine(_folder, folder);
        // The "missing" folder is deliberately not made, and the test's own folder exists already.
        if (folder == "empty")
            Directory.CreateDirectory(package);
        var (code, output) = StartClient(null, loadFromBundle, ["--headless", "--frames", "1", "--package", package],
            new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        Assert.True(code == Program.UsageError, $"exit code {code}: {output}");
        // Single also fails if the client prints a second line with its own prefix, so path,
        // reason and hint must all stand in one line.
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("gorsel: ", StringComparison.Ordinal));
        // The slash at the end is cut off so that the comparison holds whether or not the client
        // prints one.
        Assert.Contains(Path.GetFullPath(package).TrimEnd('/'), line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("--package", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Steward", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("yes")]
    [InlineData("")]
    public void ADevelopmentSwitchOtherThan0Or1IsAClearError(string value)
    {
        // The bundle switch, scripts and package folder are ones that other tests run with, so
        // only the development switch can cause the refusal.
        var (code, output) = StartClient(null, "0", ["--headless", "--frames", "1", "--package", _folder],
            new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame), ["GORSEL_DEVELOPMENT_BUILD"] = value });
        Assert.True(code == Program.UsageError, $"exit code {code}: {output}");
        Assert.Contains($"GORSEL_DEVELOPMENT_BUILD must be 0 (release) or 1 (development build), or unset (got '{value}')", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[test] started", output, StringComparison.Ordinal);
    }

    [Fact]
    public void FramesCountFromTheStartedGame()
    {
        // With a limit of one frame, counting the frames spent on starting up could end the run
        // before the game had started. Both log lines show that it started and was then stopped.
        var (code, output) = RunLoose(ReportingGame, "--headless", "--frames", "1", "--package", _folder);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("[test] started", output, StringComparison.Ordinal);
        Assert.Contains("[test] stopped", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalStopsTheGameThroughItsNormalStopOnce(string signal)
    {
        using Process client = StartClientProcess(null, "0", ["--headless", "--package", _folder], new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        using var started = new ManualResetEventSlim();
        // Lines are streamed here because the signal must be sent while the client is still
        // running.
        var lines = ReadLines(client, "[test] started", started);
        try
        {
            // The run has no frame limit, so it goes on until the signal. Waiting for the started
            // line makes sure that the signal meets a running game and not a client still starting
            // up.
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), string.Join("\n", lines));
            using (Process kill = Process.Start("kill", ["-" + signal, client.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "the client did not stop after the signal");
            // The wait with a time limit can return before the last lines have been delivered.
            // This call without a limit also waits for the end of both streams, so the stopped
            // line is in the queue when it is checked.
            client.WaitForExit();
        }
        finally
        {
            // Reached with a live client only when a check above failed; killing it keeps it from
            // outliving the test and using the folder that Dispose deletes.
            if (!client.HasExited)
                client.Kill(entireProcessTree: true);
        }
        Assert.True(client.ExitCode == 0, $"exit code {client.ExitCode}: {string.Join("\n", lines)}");
        // One line exactly: none would mean that the normal stop was skipped, two that the signal
        // and the exit each ran it.
        Assert.Single(lines, l => l.Contains("[test] stopped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("2")]
    [InlineData("")]
    public void AnUnknownBundleSwitchIsAClearError(string value)
    {
        // The switch is refused before scripts matter, so none are set up. The message must quote
        // the value as it was given.
        var (code, output) = RunClientWithBundleSwitch(value, "--headless", "--frames", "2");
        Assert.True(code == Program.UsageError, $"exit code {code}: {output}");
        Assert.Contains($"GORSEL_LOAD_FROM_BUNDLE must be 0 (loose scripts) or 1 (bundles), or unset (got '{value}')", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Steward", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnXServerWithoutGlxIsAClearErrorRatherThanACrash()
    {
        // The display can be reached but lacks the GLX extension, which separates this failure
        // from the one without any display.
        using var x = new PrivateXServer(640, 480, "-extension", "GLX");
        var (code, output) = StartClient(x.Display, "0", ["--frames", "3", "--package", _folder], new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        Assert.True(code == 1, $"exit code {code}: {output}");
        Assert.Contains("offers no OpenGL", output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[test] started", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AWindowLargerThanTheScreenIsFittedToIt()
    {
        // The screen is smaller than the 1280 by 720 picture of the other runs, so the window
        // cannot keep that size. The expected width is 800 * 0.9 = 720 and the height 720 * 9 / 16
        // = 405.
        using var x = new PrivateXServer(800, 600);
        string shot = Path.Combine(_folder, "small-screen.png");
        var (code, output) = StartClient(x.Display, "0", ["--frames", "10", "--screenshot", shot, "--package", _folder], new Dictionary<string, string> { ["GORSEL_LUA_DIR"] = Scripts(ReportingGame) });
        Assert.True(code == 0, $"exit code {code}: {output}");
        // 90% of the screen's width, in the window's 16:9 shape.
        AssertShowsTheBackground(shot, 720, 405);
    }

    /// <summary>
    /// OnGameStart loops for ever, so the client must notice this from outside the script, report
    /// it and still answer a close request. No frame limit is set, so only the close request can
    /// end the run in the normal way.
    /// </summary>
    [Fact]
    public void AScriptThatNeverReturnsIsReportedAndTheCloseButtonStillStopsTheGame()
    {
        using var x = new PrivateXServer(800, 600);
        var environment = new Dictionary<string, string>
        {
            ["GORSEL_LUA_DIR"] = Scripts("Game = {} function Game.OnGameStart() while true do end end return Game"),
            ["GORSEL_DEVELOPMENT_BUILD"] = "1",
        };
        using Process client = StartClientProcess(x.Display, "0", ["--package", _folder], environment);
        using var reported = new ManualResetEventSlim();
        var lines = ReadLines(client, "without returning", reported);
        try
        {
            // The close request is sent only after the report, so one run proves both: that the
            // endless script is reported, and that it can still be interrupted afterwards.
            Assert.True(reported.Wait(TimeSpan.FromSeconds(60)), string.Join("\n", lines));
            using (var sender = new Gorsel.Engine.Tests.Rendering.Raylib.XEventSender("Gorsel", x.Display))
                sender.Close();
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "the close button did not stop the game: " + string.Join("\n", lines));
            // Waits for the rest of both streams, as in the signal test, because the interruption
            // is among the last lines.
            client.WaitForExit();
        }
        finally
        {
            if (!client.HasExited)
                client.Kill(entireProcessTree: true);
        }
        // Joined only after the streams have ended; the texts below may stand in different lines,
        // and their order is not checked.
        string output = string.Join("\n", lines);
        // The report carries the script's traceback; the interrupted start says why it ended.
        Assert.Contains("stack traceback", output, StringComparison.Ordinal);
        Assert.Contains("Game", output, StringComparison.Ordinal);
        Assert.Contains("interrupted by the host", output, StringComparison.Ordinal);
    }
}
