using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Brisle.Tests;

/// <summary>
/// A headless host stepping 1/60 s per frame, a started state, a host object, and the engine log recorded;
/// every registered static is reset before and after, and an unannounced warning or error fails the test.
/// </summary>
public abstract class HostedTestBase : IDisposable
{
    private readonly LogWatch _watch;

    protected HostedTestBase()
    {
        FreshProcess.Begin();
        Clock = new ManualClock(1.0 / 60.0);
        Host = new GameHost(new HeadlessGraphicsDevice(16, 16), Clock);
        _watch = new LogWatch(Log);
        _watch.Attach();
        Lua = new LuaState();
        Lua.OpenBaseLibraries();
        Root = new SceneObject("Root");
    }

    protected GameHost Host { get; }

    protected ManualClock Clock { get; }

    protected LuaState Lua { get; }

    protected SceneObject Root { get; }

    protected List<(LogType Type, string Message)> Log { get; } = [];

    /// <summary>Announces a warning or error containing <paramref name="fragment"/>: the test fails unless it comes.</summary>
    protected void ExpectLog(string fragment) => _watch.Expect(fragment);

    /// <summary>Announces that the test checks its warnings and errors itself.</summary>
    protected void ExpectAnyLog() => _watch.ExpectAny();

    public virtual void Dispose()
    {
        Host.Dispose();
        Lua.Dispose();
        GC.SuppressFinalize(this);
        _watch.Verify();
    }
}
