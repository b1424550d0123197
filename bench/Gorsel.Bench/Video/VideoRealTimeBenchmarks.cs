using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;

namespace Gorsel.Bench.Video;

/// <summary>
/// Videos played in real time as the game plays them: a 60 Hz frame loop on the wall clock, each step the
/// player's frame work and the upload of a changed frame to the software renderer, timed on the main thread.
/// Columns: the share of steps whose picture is the frame the clock asks for ("on time"), frames dropped, and
/// main-thread milliseconds per step (mean and worst). Clips are 4 s of ffmpeg's moving test picture in H.264 at
/// 720p30, 1080p30 and 1080p60. Goal: 1080p60 on time with at most 2 ms of main-thread work per step.
/// The mean time of one play is its length when it keeps up.
/// </summary>
[Config(typeof(Columns))]
public class VideoRealTimeBenchmarks
{
    private const int Seconds = 4;
    private const double StepSeconds = 1.0 / 60.0;

    private static readonly ConcurrentDictionary<string, Figures> s_figures = new();

    private string _clip = "";
    private IRenderer? _renderer;

    [Params("720p30", "1080p30", "1080p60")]
    public string Video { get; set; } = "1080p60";

    [GlobalSetup]
    public void SetUp()
    {
        (int w, int h, int rate) = Video switch
        {
            "720p30" => (1280, 720, 30),
            "1080p30" => (1920, 1080, 30),
            _ => (1920, 1080, 60),
        };
        _clip = Path.Combine(Path.GetTempPath(), $"gorsel-bench-{Video}.mp4");
        if (!File.Exists(_clip))
        {
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (string a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc2=s={w}x{h}:r={rate}:d={Seconds}",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-f", "mp4", _clip + ".part" })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            File.Move(_clip + ".part", _clip, true);
        }
        _renderer = Renderers.For(new HeadlessGraphicsDevice(64, 64));
    }

    [GlobalCleanup]
    public void CleanUp() => ResetRegistry.ResetProcess();

    [Benchmark]
    public long PlayInRealTime()
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        if (!player.Open("file:" + _clip) || !player.WaitUntilPrepared(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("VIDEO: the bench clip did not open: " + player.Error);
        GpuTextures.Get(_renderer!, player.Texture);
        player.Play();
        var clock = Stopwatch.StartNew();
        double last = 0;
        long steps = 0, onTime = 0, mainTicks = 0, worstTicks = 0;
        int nextStep = 1;
        while (!player.IsFinished && player.Error is null)
        {
            // The frame loop waits for its next 60 Hz tick, as vsync would.
            while (clock.Elapsed.TotalSeconds < nextStep * StepSeconds)
                Thread.Sleep(0);
            nextStep++;
            double now = clock.Elapsed.TotalSeconds;
            long begin = Stopwatch.GetTimestamp();
            player.Advance((float)(now - last));
            GpuTextures.Get(_renderer!, player.Texture);
            long spent = Stopwatch.GetTimestamp() - begin;
            last = now;
            steps++;
            mainTicks += spent;
            worstTicks = Math.Max(worstTicks, spent);
            if (player.ShownFrameIndex >= player.DueFrameIndex || player.IsFinished)
                onTime++;
        }
        if (player.Error is not null)
            throw new InvalidOperationException("VIDEO: " + player.Error);
        s_figures[Video] = new Figures(100.0 * onTime / Math.Max(1, steps), player.DroppedFrames,
            mainTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, steps), worstTicks * 1000.0 / Stopwatch.Frequency);
        long shown = player.FrameCount;
        EngineObject.DestroyImmediate(player.SceneObject);
        return shown;
    }

    private readonly record struct Figures(double OnTimePercent, long Dropped, double MainMs, double WorstMs);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            // In the process: the columns read the figures the plays left behind.
            AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(3));
            AddColumn(new FigureColumn("On time %", f => f.OnTimePercent.ToString("0.0", CultureInfo.InvariantCulture)));
            AddColumn(new FigureColumn("Dropped", f => f.Dropped.ToString(CultureInfo.InvariantCulture)));
            AddColumn(new FigureColumn("Main ms/step", f => f.MainMs.ToString("0.00", CultureInfo.InvariantCulture)));
            AddColumn(new FigureColumn("Worst ms", f => f.WorstMs.ToString("0.00", CultureInfo.InvariantCulture)));
        }
    }

    // The figures of the last play of each video (the run is in-process, so the columns read them directly).
    private sealed class FigureColumn(string name, Func<Figures, string> format) : IColumn
    {
        public string Id => "Video" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " of the last play";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Parameters["Video"] is string video && s_figures.TryGetValue(video, out Figures f) ? format(f) : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
