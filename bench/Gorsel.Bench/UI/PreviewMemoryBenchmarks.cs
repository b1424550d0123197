/*
 * Boots the sample client headless inside the benchmark process, drives it with scripted clicks
 * and reports memory instead of time. SetUp builds the content into a package, starts the client,
 * waits for panel 1 and takes the lobby figure; the benchmark method needs that running host and
 * baseline. It then finds panels through Panel and Preview, clicks button centres through the
 * shared scripted input, and stores its readings in static fields. The Figure columns read those
 * fields when the summary is written, so the job has to run in this same process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Framework;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.UI;

/// <summary>
/// The sample's lobby, headless at 1280 × 720, with its Preview window (two model stages and a real-time stage)
/// opened and closed 20 times by clicks: the process's resident memory after the loop (after a full collection
/// and 6 s of game time for released loaders to go) beside the lobby's before it and after the first round.
/// Goal: within 50 MB. Columns in MB: the lobby's RSS, after one round, after 20, the growth, the managed heap
/// and the temporary render textures left.
/// </summary>
[Config(typeof(Columns))]
public class PreviewMemoryBenchmarks
{
    /// <summary>
    /// Static because the column delegates have no benchmark instance to read from. A separate
    /// benchmark process would leave these at 0 in the process that prints the table.
    /// </summary>
    private static double s_lobbyMb, s_firstMb, s_afterMb, s_texturesMb, s_managedMb, s_committedMb;

    // Game seconds run after the loop, so released loaders have lingered and gone (3 s, 10 a pass).
    private const int SettleFrames = 360;

    /// <summary>
    /// The process id keeps two runs at the same time from sharing a folder; package, build records
    /// and client data all sit below it, so one delete removes them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-bench-preview-" + Environment.ProcessId);
    private GameHost? _host;
    private readonly ScriptedInput _input = new();

    [GlobalSetup]
    public void SetUp()
    {
        string content = FindContent();
        string package = Path.Combine(_root, "package");
        // The package has to exist before the client starts, since PackagePath points at it below;
        // the Lua scripts are read from the source content folder instead.
        new Builder(new BuildOptions(content, package, Framework.Resource.ResourceModule.BuildPlatformName, Path.Combine(_root, "records"))).Run();
        Application.SetDataDirectory(Path.Combine(_root, "data"));
        Application.PackagePath = package;
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, Path.Combine(content, "lua"));
        GameConfig.SetABConfig(false);
        EngineLog.EchoToConsole = false;
        Input.Source = _input;
        var device = new HeadlessGraphicsDevice(1280, 720);
        _host = new GameHost(device, new ManualClock(1.0 / 60.0));
        _host.AddRenderPass(new CameraRenderPass(Renderers.For(device)));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Depth = -1f;
        // The client's first scene (its run-wide hosts as the client makes them).
        var managers = new SceneObject("__GameManagers__");
        new SceneObject("RunOnce").Transform.SetParent(managers.Transform, worldPositionStays: false);
        SceneManager.DontDestroyOnLoad(managers);
        var steward = new SceneObject("Steward");
        SceneManager.DontDestroyOnLoad(steward);
        steward.AddComponent<Steward>();
        // Allows up to 600 frames, which is 10 s at 1/60 s a frame, and throws rather than measure
        // a client that has no lobby.
        if (!_host.RunUntil(() => Panel(1) is not null, 600))
            throw new InvalidOperationException("the lobby did not open");
        // Another 30 frames run before the baseline, so work still trailing the lobby's opening is
        // less likely to count as growth.
        _host.RunFrames(30);
        s_lobbyMb = ResidentMb();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        Input.Source = null;
        // An IOException here, such as a file still in use, only leaves a temporary folder behind
        // and does not fail a finished run.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each round has to see Preview appear and then disappear before the next begins, so a missed
    /// click throws instead of giving a flattering figure. The returned value is the growth over
    /// the lobby in MB.
    /// </summary>
    [Benchmark]
    public double OpenAndClosePreviewTwentyTimes()
    {
        GameHost host = _host!;
        for (int round = 0; round < 20; round++)
        {
            int waited = 0;
            if (!host.RunUntil(() =>
            {
                // The post-increment makes the first check click at once, then the 9th, the 17th
                // and so on. A click the lobby ignores is thus repeated, while the checks between
                // leave the panel time to load.
                if (waited++ % 8 == 0)
                    _input.Click(Centre(Panel(1)!.GetParaChild("BtnPreview")!));
                return Preview() is not null;
            }, 200))
                throw new InvalidOperationException($"round {round}: Preview did not open");
            host.RunFrames(20);
            // Looked up anew each round, because the controller of an earlier round belongs to a
            // closed panel.
            UIController preview = Preview()!;
            _input.Click(Centre(preview.GetParaChild("BtnClose")!));
            if (!host.RunUntil(() => Preview() is null, 120))
                throw new InvalidOperationException($"round {round}: Preview did not close");
            if (round == 0)
                s_firstMb = ResidentMb();
        }
        host.RunFrames(SettleFrames);
        s_afterMb = ResidentMb();
        // Read after ResidentMb, whose collections have already run; passing true lets the runtime
        // collect again before it reports the managed heap.
        s_managedMb = GC.GetTotalMemory(true) / 1048576.0;
        s_texturesMb = RenderTexture.TemporaryBytes / 1048576.0;
        return s_afterMb - s_lobbyMb;
    }

    // After a compacting full collection (large objects too), so the figure is what the process holds, not
    // what the collector kept committed for later.
    private static double ResidentMb()
    {
        // The first collection finds unreachable objects with finalizers, the wait lets those
        // finalizers run, and the forced one below reclaims what they let go. With a single
        // collection, finalizable objects would still count as held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // CompactOnce applies to the next blocking full collection only, so it is set again on
        // each call.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Overwritten by every call, so the column shows the value from the last reading, after
        // the settling frames.
        s_committedMb = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>
    /// Gives null while there is no factory, while the panel is loading, or while it has no
    /// controller, so callers can poll it from the first frame. HasInstance is tested before
    /// Instance is touched.
    /// </summary>
    private static UIController? Panel(int id) =>
        UIFactory.HasInstance && UIFactory.Instance.GetUI(id) is { IsLoading: false, Controller: { } c } ? c : null;

    /// <summary>
    /// Recognises the window by its HeroImage child rather than by a fixed id, scanning ids 2 to
    /// 999 and skipping 1, the lobby. Null means no loaded panel has that child, which the loop
    /// also takes as closed.
    /// </summary>
    private static UIController? Preview()
    {
        for (int id = 2; id < 1000; id++)
        {
            if (Panel(id) is { } c && c.GetParaChild("HeroImage") is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Averages the screen points of two opposite corners: (100, 200) and (300, 260) give (200,
    /// 230). The transform must be a RectTransform, or the cast throws.
    /// </summary>
    private static Vector2 Centre(Transform t)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        Camera camera = UIFactory.Instance.Camera2D;
        return (RectTransformUtility.WorldToScreenPoint(camera, corners[0]) + RectTransformUtility.WorldToScreenPoint(camera, corners[2])) * 0.5f;
    }

    /// <summary>
    /// Walks up from the binaries' folder to the drive root and takes the first content folder
    /// holding version.txt, so an unrelated folder of that name is passed over.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "version.txt")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the sample content folder was not found above the bench binaries");
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            // One launch, no warm-up and one iteration: the lobby figure is taken once in SetUp,
            // so an earlier pass over the loop would leave its memory in the process and blur the
            // growth.
            AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1));
            AddColumn(new Figure("Lobby MB", () => s_lobbyMb), new Figure("After 1 MB", () => s_firstMb), new Figure("After 20 MB", () => s_afterMb),
                new Figure("Growth MB", () => s_afterMb - s_lobbyMb), new Figure("Managed MB", () => s_managedMb), new Figure("GC committed MB", () => s_committedMb), new Figure("Temp RT MB", () => s_texturesMb));
        }
    }

    /// <summary>
    /// Takes a delegate, not a number, because the columns are created before the benchmark has
    /// run; the field is read only when GetValue is called.
    /// </summary>
    private sealed class Figure(string name, Func<double> read) : IColumn
    {
        public string Id => "Preview" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name;
        /// <summary>
        /// Ignores the benchmark case, as the fields hold one set of figures for the run. The
        /// invariant culture keeps a decimal point: 12.34 prints as 12.3.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => read().ToString("0.0", CultureInfo.InvariantCulture);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
