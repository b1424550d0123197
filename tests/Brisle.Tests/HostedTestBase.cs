using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Brisle.Tests;

/// <summary>A headless host stepping 1/60 s per frame, a started state, a host object, and the engine log recorded.</summary>
public abstract class HostedTestBase : IDisposable
{
    protected HostedTestBase()
    {
        Clock = new ManualClock(1.0 / 60.0);
        Host = new GameHost(new HeadlessGraphicsDevice(16, 16), Clock);
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += Record;
        Lua = new LuaState();
        Lua.OpenBaseLibraries();
        Root = new SceneObject("Root");
    }

    protected GameHost Host { get; }

    protected ManualClock Clock { get; }

    protected LuaState Lua { get; }

    protected SceneObject Root { get; }

    protected List<(LogType Type, string Message)> Log { get; } = [];

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= Record;
        Host.Dispose();
        Lua.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Record(string message, string stack, LogType type) => Log.Add((type, message));
}
