using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;
using Framework.Download;
using Framework.Lua;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Bench.Download;

/// <summary>
/// A patch download from the loopback patch server: 400 files of 256 KiB, or one file of 200 MiB, each
/// fetched by its MD5 into a patch folder and checked. The baseline is a plain HttpClient loop doing the
/// same with the same number of connections (the job's concurrency, 3): GET into a side file, MD5 of it,
/// rename. The engine runs its real download job under a started game whose frames are paced as the client
/// paces them (the game's frame rate), headless (software renderer) or in a window (needs a display:
/// run under Xvfb). Each operation is one whole download into an emptied folder.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PatchDownloadBenchmarks
{
    private const int SmallCount = 400;
    private const int SmallSize = 256 << 10;
    private const int LargeSize = 200 << 20;
    private const int Connections = 3;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-bench-patch-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Name, string Md5, long Size)> _files = [];
    private readonly HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
    private PatchServerHost? _server;
    private GameHost? _host;
    private string _target = "";

    /// <summary>"small" (400 × 256 KiB) or "large" (one 200 MiB file).</summary>
    [Params("small", "large")]
    public string Files { get; set; } = "small";

    /// <summary>"headless" or "windowed".</summary>
    [Params("headless", "windowed")]
    public string Frames { get; set; } = "headless";

    [GlobalSetup]
    public void SetUp()
    {
        string repo = Path.Combine(_root, "server", PatchServerHost.FileFolder, "repo");
        Directory.CreateDirectory(repo);
        var random = new Random(42);
        int count = Files == "small" ? SmallCount : 1;
        int size = Files == "small" ? SmallSize : LargeSize;
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            File.WriteAllBytes(Path.Combine(repo, md5), bytes);
            _files.Add(($"res/f{i:D3}.k", md5, size));
        }
        _server = Task.Run(() => PatchServerHost.StartAsync(Path.Combine(_root, "server"))).GetAwaiter().GetResult();
        StartGame();
        _target = PathUtils.GetDir(ProviderType.Patch);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        Task.Run(() => _server!.StopAsync()).GetAwaiter().GetResult();
        _http.Dispose();
        Application.SetDataDirectory(null);
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void EmptyTheFolder()
    {
        if (Directory.Exists(_target))
            Directory.Delete(_target, recursive: true);
        Directory.CreateDirectory(_target);
    }

    [Benchmark(Baseline = true)]
    public int PlainHttpClient()
    {
        int ok = 0;
        Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Connections }, async (f, token) =>
        {
            string path = Path.Combine(_target, f.Name);
            string side = path + ".temp";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (HttpResponseMessage response = await _http.GetAsync(_server!.FileBase + "repo/" + f.Md5, HttpCompletionOption.ResponseHeadersRead, token))
            {
                response.EnsureSuccessStatusCode();
                await using Stream body = await response.Content.ReadAsStreamAsync(token);
                await using var file = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
                await body.CopyToAsync(file, token);
            }
            string md5;
            using (var read = new FileStream(side, FileMode.Open, FileAccess.Read, FileShare.Read, 65536))
                md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(read, token));
            if (md5 != f.Md5 || new FileInfo(side).Length != f.Size)
                throw new InvalidDataException(f.Name);
            File.Move(side, path, overwrite: true);
            Interlocked.Increment(ref ok);
        }).GetAwaiter().GetResult();
        return ok;
    }

    [Benchmark]
    public int DownloadJob()
    {
        var manager = new DownloadJobManager();
        manager.Init(true, [_server!.FileBase + "repo/"]);
        DownloadJob job = manager.CreateJob("_bench", DownloadConst.kPriorityPatch);
        foreach (var (name, md5, size) in _files)
            job.AddRequest(new ResFileInfo(name, Path.Combine(_target, name), ProviderType.Patch, size, md5, false));
        job.SetMaxConcurrent(Connections);
        job.Start();
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!job.isDone)
        {
            _host!.RunFrame();
            // Paced as the client paces its frames.
            double frame = 1.0 / Math.Max(1, Application.TargetFrameRate);
            double now = watch.Elapsed.TotalSeconds;
            next = Math.Max(next + frame, now - frame);
            if (next > now)
                Thread.Sleep(TimeSpan.FromSeconds(next - now));
            if (watch.Elapsed > TimeSpan.FromMinutes(5))
                throw new TimeoutException($"the job did not finish: {job.succCount} of {job.totalCount}");
        }
        if (!job.isSucc)
            throw new InvalidDataException($"{job.failedCount} files failed");
        int count = job.succCount;
        manager.Dispose();
        return count;
    }

    // A started game over two tiny loose scripts, with the client's render pass for the frames chosen.
    private void StartGame()
    {
        string lua = Path.Combine(_root, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Init.lua"), "function OnLuaInit() end");
        File.WriteAllText(Path.Combine(lua, "Game.lua"), "Game = { OnGameStart = function() end }\nreturn Game");
        Application.SetDataDirectory(Path.Combine(_root, "data"));
        Application.PackagePath = Path.Combine(_root, "package");
        Directory.CreateDirectory(Application.PackagePath);
        EngineLog.EchoToConsole = false;
        IGraphicsDevice device = Frames == "windowed" ? new RaylibGraphicsDevice(640, 360, "download bench") : new HeadlessGraphicsDevice(640, 360);
        _host = new GameHost(device);
        _host.AddRenderPass(new CameraRenderPass(Frames == "windowed" ? new RaylibRenderer() : Renderers.For(device)));
        ResourceModule.InitResourcePath(Application.PackagePath, Application.PersistentDataPath, Application.TemporaryCachePath);
        PathUtils.CreateProviders();
        LuaConst.LooseLuaDir = lua;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        DownloadConst.Reset();
        new SceneObject("Steward").AddComponent<Steward>();
        _host.RunFrames(2);
    }
}
