using Gorsel.Engine.Core;
using Gorsel.Tests;

namespace Gorsel.Client.Tests.Render;

/// <summary>A window test on a fresh process state (and leaving one behind), with the engine log kept off the console.</summary>
public abstract class FreshWindowTest : IDisposable
{
    protected FreshWindowTest()
    {
        FreshProcess.Begin();
        EngineLog.EchoToConsole = false;
    }

    public void Dispose()
    {
        FreshProcess.Begin();
        GC.SuppressFinalize(this);
    }
}
