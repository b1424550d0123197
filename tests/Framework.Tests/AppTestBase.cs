using Framework;
using Framework.Download;
using Framework.Lua;
using Framework.Patch;
using Framework.Plugin;
using Framework.Resource;
using Framework.SDK;
using Framework.Threading;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests;

/// <summary>
/// A fresh headless engine per test with private package and data folders, a manual clock of 1/60 s
/// per frame and the engine log recorded; every static of the application core is put back to a
/// fresh process start before and after.
/// </summary>
public abstract class AppTestBase : IDisposable
{
    private readonly Action<string, string, LogType> _logHandler;

    protected AppTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-app-" + Guid.NewGuid().ToString("N"));
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        ResetAppStatics();
        Application.SetDataDirectory(DataDir);
        Application.PackagePath = PackageDir;
        Clock = new ManualClock(1.0 / 60.0);
        Host = new GameHost(new HeadlessGraphicsDevice(64, 32), Clock);
        EngineLog.EchoToConsole = false;
        _logHandler = (message, _, type) => Log.Add((type, message));
        EngineLog.MessageReceived += _logHandler;
        ResourceModule.InitResourcePath(PackageDir, Application.PersistentDataPath, Application.TemporaryCachePath);
        PathUtils.CreateProviders();
        // The download tunables and the patch state start from this data folder's preferences.
        DownloadConst.Reset();
        Patcher.ResetStatics();
        DownloadSetting.ResetStatics();
        DownloadClient.ResetStatics();
        DownloadItem.ResetStatics();
        PatchListSignature.ResetStatics();
        NativeUtils.ResetStatics();
    }

    protected string Root { get; }

    protected string PackageDir { get; }

    protected string DataDir { get; }

    protected GameHost Host { get; private set; }

    protected ManualClock Clock { get; private set; }

    /// <summary>Every engine log message of the test, in order.</summary>
    protected List<(LogType Type, string Message)> Log { get; } = [];

    protected IEnumerable<string> Messages => Log.Select(l => l.Message);

    /// <summary>Ends the engine as a process end would, then starts a fresh one on the same folders.</summary>
    protected void RestartProcess()
    {
        Host.Dispose();
        ResetAppStatics();
        Application.SetDataDirectory(DataDir);
        Application.PackagePath = PackageDir;
        Clock = new ManualClock(1.0 / 60.0);
        Host = new GameHost(new HeadlessGraphicsDevice(64, 32), Clock);
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += _logHandler;
        ResourceModule.InitResourcePath(PackageDir, Application.PersistentDataPath, Application.TemporaryCachePath);
        PathUtils.CreateProviders();
        // The download tunables and the patch state start from this data folder's preferences.
        DownloadConst.Reset();
        Patcher.ResetStatics();
        DownloadSetting.ResetStatics();
        DownloadClient.ResetStatics();
        DownloadItem.ResetStatics();
        PatchListSignature.ResetStatics();
        NativeUtils.ResetStatics();
    }

    private static void ResetAppStatics()
    {
        if (LuaModule.HasInstance)
        {
            LuaModule.Instance.Close();
            LuaModule.Instance.Host = null;
        }
        Steward.ResetStatics();
        SingletonStatics.ResetAll();
        SallowSDK.ResetStatics();
        OutLog.ResetStatics();
        LuaConst.Reset();
        SyncContextHelper.Reset();
        if (LuaFileUtils.HasInstance)
            LuaFileUtils.Instance.Dispose();
        Debug.isDebugBuild = false;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        ResetAppStatics();
        Application.SetDataDirectory(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
