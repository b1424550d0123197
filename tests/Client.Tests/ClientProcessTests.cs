using System.Diagnostics;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Tests.Rendering;

namespace Gorsel.Client.Tests;

/// <summary>Runs the built client as its own process, as a user would.</summary>
public sealed class ClientProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gorsel-client-" + Guid.NewGuid().ToString("N"));

    public ClientProcessTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Code, string Output) RunClient(params string[] args) => StartClient(null, null, args);

    private (int Code, string Output) RunClientWithBundleSwitch(string loadFromBundle, params string[] args) => StartClient(null, loadFromBundle, args);

    private (int Code, string Output) RunClientOn(string? display, params string[] args) => StartClient(display, null, args);

    private (int Code, string Output) StartClient(string? display, string? loadFromBundle, string[] args)
    {
        string client = Path.Combine(AppContext.BaseDirectory, "gorsel.dll");
        Assert.True(File.Exists(client), $"the built client is missing: {client}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        // A private data folder: the user's preferences neither leak into the run nor get written.
        start.Environment["GORSEL_DATA_DIR"] = Path.Combine(_folder, "data");
        if (display != null)
            start.Environment["DISPLAY"] = display;
        if (loadFromBundle != null)
            start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = loadFromBundle;
        start.ArgumentList.Add(client);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the client did not stop within 120 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static void AssertShowsTheBackground(string png, int expectedWidth, int expectedHeight)
    {
        byte[] pixels = PngDecoder.Decode(File.ReadAllBytes(png), out int width, out int height);
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
        var (r, g, b, _) = FirstScene.BackgroundColor.ToBytes();
        (int X, int Y)[] probes = [(0, 0), (width - 1, 0), (width / 2, height / 2), (0, height - 1), (width - 1, height - 1)];
        foreach (var (x, y) in probes)
        {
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
        var (code, output) = RunClient("--frames", "30", "--screenshot", shot);

        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertShowsTheBackground(shot, 1280, 720);
    }

    [Fact]
    public void HeadlessRunsStopAfterTheirFramesAndSaveTheLastOne()
    {
        string shot = Path.Combine(_folder, "sub", "headless.png");
        // The folder holds no package, so the run does not ask for bundles (whose start would retry and warn).
        var (code, output) = RunClientWithBundleSwitch("0", "--headless", "--frames", "5", "--screenshot", shot, "--package", _folder);

        Assert.True(code == 0, $"exit code {code}: {output}");
        AssertShowsTheBackground(shot, 1280, 720);
        Assert.DoesNotContain("Warning", output, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void WithoutADisplayTheWindowFailsWithAClearErrorInsteadOfCrashing(string display)
    {
        var (code, output) = RunClientOn(display, "--frames", "3");
        Assert.Equal(1, code);
        Assert.Contains("WINDOW: no X display", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void ABadOptionExitsWithTheUsage()
    {
        var (code, output) = RunClient("--frames", "none");
        Assert.Equal(Program.UsageError, code);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: gorsel", output);
    }
}
