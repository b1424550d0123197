/*
 * Starts the sample game in a 1280 x 720 window, puts the patch canvas at half progress and reads
 * the captured pixels to see where the slider's fill lies. The game must report that it has
 * started before the canvas is driven, and a few frames must run before the capture. Environment
 * variable, data directory and log subscription outlive a test, so the test and Dispose undo them
 * between them.
 */
using Framework;
using Framework.Patch;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Client.Tests;

/// <summary>The sample game's patch canvas in a real window: the slider's fill covers the done part of its track.</summary>
public sealed class PatchCanvasWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-patchcanvas-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the instance is constructed, before the test body runs, so Dispose can put the
    /// process-wide value back, including null for unset.
    /// </summary>
    private readonly string? _savedLooseLuaDir = Environment.GetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, _savedLooseLuaDir);
        Application.SetDataDirectory(null);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [WindowFact]
    public void ThePatchCanvasAtHalfProgressShowsTheFillOverTheLeftHalfOfTheTrack()
    {
        SampleGame.Prepare(_root);
        var log = new List<string>();
        Action<string, string, LogType> onLog = (m, _, t) => log.Add(t + ": " + m);
        EngineLog.MessageReceived += onLog;
        using var host = new GameHost(new RaylibGraphicsDevice(1280, 720, "patch canvas test"), new ManualClock(1.0 / 60.0));
        try
        {
            host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            FirstScene.Build().AddComponent<Steward>();
            Assert.True(host.RunUntil(() => Steward.Instance is { HasGameStarted: true }, 600), string.Join("\n", log));

            PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);
            PatcherCanvas.ShowProgress(true);
            PatcherCanvas.UpdateProgress(0.5f, 1f, "Downloading");
            host.RunFrames(3);
            byte[] px = host.Device.CaptureFrame(out int w, out int h);

            // The track is 1400 of 1920 design units wide, centred, 120 units above the bottom: at
            // 1280 x 720 it spans x 173..1107 around y 80 from the bottom.
            int row = h - 1 - 80;
            // Judges one pixel of the track row by its RGBA bytes: green must dominate, with red
            // and blue capped.
            bool Green(int x)
            {
                int i = (row * w + x) * 4;
                return px[i + 1] > 150 && px[i] < 110 && px[i + 2] < 130;
            }
            var green = Enumerable.Range(0, w).Where(Green).ToList();
            string seen = green.Count == 0 ? "none" : $"{green[0]}..{green[^1]} ({green.Count} px)";
            Assert.True(green.Count > 0, "no fill on the track row: " + seen);
            Assert.InRange(green[0], 165, 185);
            // Half of the track ends at 173 + 934 / 2 = 640; the range allows for soft or rounded
            // edges.
            Assert.InRange(green[^1], 625, 655);
            // First to last must equal the count, so a single gap in the fill fails.
            Assert.Equal(green[^1] - green[0] + 1, green.Count);
            Assert.False(Green(900), "the undone half of the track shows fill");
            Assert.DoesNotContain(log, l => !l.StartsWith("Log: ", StringComparison.Ordinal) && !l.Contains(LogWatch.WarmUpTimingLine, StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
            PatcherCanvas.Close();
            SampleGame.Unload();
        }
    }
}
