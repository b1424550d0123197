using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests;

/// <summary>
/// A fresh headless host per test: a manual clock stepping 1/60 s per frame, a private data folder,
/// and the engine log recorded. Disposing resets every engine static.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "gorsel-tests-" + Guid.NewGuid().ToString("N"));
        Application.SetDataDirectory(DataDirectory);
        Clock = new ManualClock(1.0 / 60.0);
        Device = new HeadlessGraphicsDevice(64, 32);
        Host = new GameHost(Device, Clock);
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += (message, _, type) => Log.Add((type, message));
    }

    protected GameHost Host { get; }

    protected HeadlessGraphicsDevice Device { get; }

    protected ManualClock Clock { get; }

    protected string DataDirectory { get; }

    /// <summary>Every engine log message of the test, in order.</summary>
    protected List<(LogType Type, string Message)> Log { get; } = [];

    public virtual void Dispose()
    {
        Host.Dispose();
        Application.SetDataDirectory(null);
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
