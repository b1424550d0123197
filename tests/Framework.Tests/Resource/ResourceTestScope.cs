using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// Fresh resource state for one test: a headless host, temporary package and persistent folders,
/// a manual resource clock, stand-in services, an empty pool and bundle cache (every registered static
/// reset first). Disposing it puts everything back and deletes the folders; a warning or error the test
/// did not announce (<see cref="ExpectLog"/>) fails it.
/// </summary>
internal sealed class ResourceTestScope : IDisposable
{
    private readonly List<string> _warnings = new();

    private readonly List<(LogType Type, string Message)> _log = new();
    private readonly LogWatch _watch;

    public ResourceTestScope()
    {
        FreshProcess.Begin();
        Root = Path.Combine(Path.GetTempPath(), "gorsel-res-" + Guid.NewGuid().ToString("N"));
        PackageFolder = Path.Combine(Root, "package");
        PersistentFolder = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PackageFolder);
        Directory.CreateDirectory(PersistentFolder);
        Application.SetDataDirectory(PersistentFolder);
        Application.PackagePath = PackageFolder;
        Host = new GameHost(new HeadlessGraphicsDevice(64, 32), new ManualClock(1.0 / 60.0));
        _watch = new LogWatch(_log);
        _watch.Attach();
        ResourceModule.InitResourcePath(PackageFolder, PersistentFolder, Path.Combine(Root, "temp"));
        PathUtils.CreateProviders();
        // The configuration reads this data folder's preferences.
        global::Framework.GameConfig.Initialize();
        ResourceClock.Override = () => Now;
        LoadFromBundle = true;
        ResourceLog.Logged += OnLogged;
        // The module's component ticks the factory; it exists from the first frame on.
        _ = ResourceModule.Instance;
    }

    public GameHost Host { get; }

    /// <summary>Bundle mode of the test (on unless a test switches it off): assets from bundles, or loose files.</summary>
    public bool LoadFromBundle
    {
        get => ResourceModule.IsLoadFromBundle;
        set => ResourceModule.SetAssetSource(value ? AssetSource.Bundles : AssetSource.LooseFiles);
    }

    public string Root { get; }

    public string PackageFolder { get; }

    public string PersistentFolder { get; }

    /// <summary>The manual clock, in seconds.</summary>
    public float Now { get; set; } = 100;

    /// <summary>Warnings and errors logged so far.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>The package's bundle folder (the package store's root).</summary>
    public string PackageBundles => PathUtils.GetDir(ProviderType.App);

    /// <summary>The patch folder (the patch store's root).</summary>
    public string PatchBundles => PathUtils.GetDir(ProviderType.Patch);

    /// <summary>Runs one frame of the resource module.</summary>
    public void RunFrame() => Host.RunFrame();

    /// <summary>Advances the clock, then runs one frame.</summary>
    public void RunFrame(float seconds)
    {
        Now += seconds;
        Host.RunFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames without moving the clock.</summary>
    public void RunFrames(int count)
    {
        Host.RunFrames(count);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; false when it did not within
    /// <paramref name="maxFrames"/>. Bundle opens and asset loads run on worker threads: while one is
    /// in flight and the condition still fails, the next frame waits for a worker to finish.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            RunFrame();
            if (!done())
                WorkerTasks.WaitForAny(TimeSpan.FromSeconds(10));
        }
        return done();
    }

    /// <summary>Announces a warning or error containing <paramref name="fragment"/>: the test fails unless it comes.</summary>
    public void ExpectLog(string fragment) => _watch.Expect(fragment);

    /// <summary>Announces that the test checks its warnings and errors itself.</summary>
    public void ExpectAnyLog() => _watch.ExpectAny();

    /// <summary>Writes a file under <paramref name="root"/>, creating folders.</summary>
    public static string WriteFile(string root, string relPath, string text) => WriteFile(root, relPath, System.Text.Encoding.UTF8.GetBytes(text));

    public static string WriteFile(string root, string relPath, byte[] bytes)
    {
        string path = Path.Combine(root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // The host's disposal runs every registered reset: loaders, bundles, caches and test hooks.
        Host.Dispose();
        Application.SetDataDirectory(null);
        Application.PackagePath = null!;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        _watch.Verify();
    }

    private void OnLogged(ResourceLogLevel level, string line)
    {
        if (level != ResourceLogLevel.Info)
            _warnings.Add(line);
    }
}
