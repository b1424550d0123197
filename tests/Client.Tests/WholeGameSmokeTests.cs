using System.Diagnostics;
using Framework;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The whole sample game without a window: the built client runs headless from loose scripts and
/// from the package's bundles and its screenshot shows the lobby; an idle lobby allocates nothing.
/// </summary>
public sealed class WholeGameSmokeTests : IDisposable
{
    // Points of the lobby as fractions of the frame, and the colour each shows (from the lobby's template).
    private static readonly (float X, float Y, byte R, byte G, byte B, string What)[] LobbyProbes =
    [
        (0.015f, 0.97f, 31, 41, 71, "the background"),
        (0.36f, 0.347f, 242, 140, 38, "the orange shop button"),
        (0.36f, 0.454f, 64, 153, 230, "the blue language button"),
        (0.36f, 0.56f, 76, 191, 89, "the green coins button"),
        (0.068f, 0.186f, 200, 40, 30, "the banner's red corner"),
    ];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-smoke-" + Guid.NewGuid().ToString("N"));
    private readonly string? _savedLooseLuaDir = Environment.GetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable);

    public WholeGameSmokeTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, _savedLooseLuaDir);
        Application.SetDataDirectory(null);
        Directory.Delete(_root, recursive: true);
    }

    private string BuildPackage()
    {
        string package = Path.Combine(_root, "package");
        SamplePackage.Plain.CopyTo(package);
        return package;
    }

    private (int Code, string Output) RunClient(string package, string loadFromBundle, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gorsel.dll"));
        foreach (string a in (string[])[.. args, "--package", package])
            start.ArgumentList.Add(a);
        start.Environment["GORSEL_DATA_DIR"] = Path.Combine(_root, "data");
        start.Environment["GORSEL_LOAD_FROM_BUNDLE"] = loadFromBundle;
        // Bundle mode must not find loose scripts to fall back on.
        start.Environment["GORSEL_LUA_DIR"] = loadFromBundle == "1" ? Path.Combine(_root, "no-scripts") : Path.Combine(SampleGame.Content(), "lua");
        using Process client = Process.Start(start)!;
        Task<string> errors = client.StandardError.ReadToEndAsync();
        string output = client.StandardOutput.ReadToEnd();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(120)), "the client did not stop");
        return (client.ExitCode, output + errors.Result);
    }

    [Fact]
    public void ADamagedLobbyTemplateEndsTheStartWithOneLineAndExitCode1()
    {
        string package = BuildPackage();
        string lobby = Directory.GetFiles(package, "lobbymain.prefab*", SearchOption.AllDirectories).Single();
        byte[] bytes = File.ReadAllBytes(lobby);
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 32; i++)
            bytes[i] ^= 0x5A;
        File.WriteAllBytes(lobby, bytes);

        var (code, output) = RunClient(package, "0", "--headless", "--frames", "20");
        Assert.True(code == 1, $"exit code {code}: {output}");
        Assert.Single(output.Split('\n'), l => l.Contains("the game cannot start: the lobby window could not be made", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void AHeadlessRunDrawsTheLobbyInItsScreenshot(string loadFromBundle)
    {
        string package = BuildPackage();
        string shot = Path.Combine(_root, "lobby.png");
        // A bundle start shows the splash (1.5 s) and runs the patch steps before the lobby.
        string frames = loadFromBundle == "1" ? "120" : "20";
        var (code, output) = RunClient(package, loadFromBundle, "--headless", "--frames", frames, "--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The shader warm-up's closing timing line is a warning by design; nothing else may warn.
        string complaints = string.Join('\n', output.Split('\n').Where(l => !l.Contains(LogWatch.WarmUpTimingLine, StringComparison.Ordinal)));
        Assert.DoesNotContain("Warning", complaints, StringComparison.Ordinal);
        Assert.DoesNotContain("Error", complaints, StringComparison.Ordinal);

        byte[] pixels = PngDecoder.Decode(File.ReadAllBytes(shot), out int width, out int height);
        Assert.Equal((1280, 720), (width, height));
        foreach (var (fx, fy, r, g, b, what) in LobbyProbes)
        {
            int x = (int)(fx * width), y = (int)(fy * height);
            int at = (y * width + x) * 4;
            Assert.True(Math.Abs(pixels[at] - r) <= 8 && Math.Abs(pixels[at + 1] - g) <= 8 && Math.Abs(pixels[at + 2] - b) <= 8,
                $"{what} at ({x}, {y}) is {pixels[at]},{pixels[at + 1]},{pixels[at + 2]}, expected {r},{g},{b}");
        }
        // The title's text is drawn: bright yellow glyph pixels in its band.
        int glyphs = 0;
        for (int y = (int)(0.03f * height); y < (int)(0.13f * height); y++)
        {
            for (int x = (int)(0.25f * width); x < (int)(0.45f * width); x++)
            {
                int at = (y * width + x) * 4;
                if (pixels[at] > 200 && pixels[at + 1] > 170 && pixels[at + 2] < 140)
                    glyphs++;
            }
        }
        Assert.True(glyphs > 200, $"the title shows {glyphs} glyph pixels");
    }

    // Runs frames until no method has been compiled for a second of real time (the tier-up delay is far shorter).
    private static bool RunUntilTheJitSettles(GameHost host, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            host.RunFrame();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed >= TimeSpan.FromSeconds(1))
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void AnIdleLobbyAllocatesNothingOver300Frames()
    {
        SampleGame.Prepare(_root);
        var device = new HeadlessGraphicsDevice(640, 360) { KeepLastFrame = false };
        using var host = new GameHost(device, new ManualClock(1.0 / 30.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(Renderers.For(device)));
            FirstScene.Build().AddComponent<Steward>();
            Assert.True(host.RunUntil(() => UIFactory.HasInstance && UIFactory.Instance.GetUI(1) is { IsLoading: false }, 600), "the lobby did not open");
            // Past the scripts' task that waits one second of real time (and logs), the number jumper
            // and every first-use cache.
            bool waited = false;
            Action<string, string, LogType> onLog = (message, _, _) => waited |= message.Contains("running for a second", StringComparison.Ordinal);
            EngineLog.MessageReceived += onLog;
            var clock = Stopwatch.StartNew();
            while (!waited && clock.Elapsed < TimeSpan.FromSeconds(30))
                host.RunFrame();
            EngineLog.MessageReceived -= onLog;
            Assert.True(waited, "the scripts' one-second task never ended");
            host.RunFrames(120);
            // And past the runtime's own warm-up: tiered PGO promotes hot methods in the background, and the first runs
            // of the newly compiled code can allocate once. Fast frames reach the measurement before that settles.
            Assert.True(RunUntilTheJitSettles(host, TimeSpan.FromSeconds(60)), "the JIT kept compiling for 60 s");

            // A one-off allocation of that warm-up can still land after it on a loaded machine; a frame that
            // allocates does so in every window, so three windows in a row never come out clean.
            long allocated = 0;
            for (int window = 0; window < 3; window++)
            {
                long before = AllocationCount.Start();
                host.RunFrames(300);
                allocated = AllocationCount.Since(before);
                if (allocated == 0)
                    break;
            }
            Assert.Equal(0, allocated);
        }
        finally
        {
            SampleGame.Unload();
        }
    }
}
