using Framework;
using Framework.Download;
using Framework.Lua;
using Framework.Patch;
using Framework.Resource;
using Framework.SDK;
using Framework.Threading;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>
/// A fresh headless engine per test with private package and data folders, a manual clock of 1/60 s
/// per frame and the engine log recorded; every registered static is put back to a fresh process
/// start before and after (the host's disposal runs the registry). A warning or error the test did
/// not announce (<see cref="ExpectLog"/>) fails it.
/// </summary>
public abstract class AppTestBase : IDisposable
{
    private readonly LogWatch _watch;

    protected AppTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-app-" + Guid.NewGuid().ToString("N"));
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        _watch = new LogWatch(Log);
        StartProcess();
    }

    protected string Root { get; }

    protected string PackageDir { get; }

    protected string DataDir { get; }

    // Both are set by StartProcess, which the constructor calls.
    protected GameHost Host { get; private set; } = null!;

    protected ManualClock Clock { get; private set; } = null!;

    /// <summary>The headless screen's size in pixels (64 × 32 unless a test class needs another).</summary>
    protected virtual (int Width, int Height) ScreenSize => (64, 32);

    /// <summary>Every engine log message of the test, in order.</summary>
    protected List<(LogType Type, string Message)> Log { get; } = [];

    protected IEnumerable<string> Messages => Log.Select(l => l.Message);

    /// <summary>Announces a warning or error containing <paramref name="fragment"/>: the test fails unless it comes.</summary>
    protected void ExpectLog(string fragment) => _watch.Expect(fragment);

    /// <summary>Announces that the test checks its warnings and errors itself.</summary>
    protected void ExpectAnyLog() => _watch.ExpectAny();

    /// <summary>Ends the engine as a process end would, then starts a fresh one on the same folders.</summary>
    protected void RestartProcess()
    {
        Host.Dispose();
        StartProcess();
    }

    private void StartProcess()
    {
        FreshProcess.Begin();
        Debug.isDebugBuild = false;
        Application.SetDataDirectory(DataDir);
        Application.PackagePath = PackageDir;
        Clock = new ManualClock(1.0 / 60.0);
        Host = new GameHost(new HeadlessGraphicsDevice(ScreenSize.Width, ScreenSize.Height), Clock);
        _watch.Attach();
        ResourceModule.InitResourcePath(PackageDir, Application.PersistentDataPath, Application.TemporaryCachePath);
        PathUtils.CreateProviders();
        // The configuration, the download tunables and the patch state start from this data folder's preferences.
        GameConfig.Initialize();
        DownloadConst.Reset();
        Patcher.ResetStatics();
        DownloadSetting.ResetStatics();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Application.SetDataDirectory(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
        _watch.Verify();
    }
}
