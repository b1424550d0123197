using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests;

/// <summary>
/// A fresh headless host per test: every registered static reset first, a manual clock stepping 1/60 s per
/// frame, a private data folder, and the engine log recorded. A warning or error the test did not announce
/// (<see cref="ExpectLog"/>) fails it. Disposing resets every static again.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly LogWatch _watch;

    protected EngineTestBase()
    {
        FreshProcess.Begin();
        DataDirectory = Path.Combine(Path.GetTempPath(), "gorsel-tests-" + Guid.NewGuid().ToString("N"));
        Application.SetDataDirectory(DataDirectory);
        Clock = new ManualClock(1.0 / 60.0);
        Device = new HeadlessGraphicsDevice(64, 32);
        Host = new GameHost(Device, Clock);
        _watch = new LogWatch(Log);
        _watch.Attach();
    }

    protected GameHost Host { get; }

    protected HeadlessGraphicsDevice Device { get; }

    protected ManualClock Clock { get; }

    protected string DataDirectory { get; }

    /// <summary>Every engine log message of the test, in order.</summary>
    protected List<(LogType Type, string Message)> Log { get; } = [];

    /// <summary>Announces a warning or error containing <paramref name="fragment"/>: the test fails unless it comes.</summary>
    protected void ExpectLog(string fragment) => _watch.Expect(fragment);

    /// <summary>Announces that the test checks its warnings and errors itself.</summary>
    protected void ExpectAnyLog() => _watch.ExpectAny();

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
        _watch.Verify();
    }
}
