/*
 * Checks that messages sent through EngineLog come out of its MessageReceived event, and that a
 * subscriber which throws does not disturb the code that logs. The first test collects tuples from
 * its own handler. The second looks in the Log list that the base class fills.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Core;

public sealed class EngineLogTests : EngineTestBase
{
    [Fact]
    public void EveryKindReachesTheEventWithContextAndStackTrace()
    {
        // The warning, error and exception logged below would otherwise fail the test when the
        // base class verifies its log on Dispose.
        ExpectAnyLog();
        var received = new List<(string Message, string Stack, LogType Type)>();
        EngineLog.MessageReceived += (m, s, t) => received.Add((m, s, t));
        var o = new SceneObject("hero");

        EngineLog.Log("plain");
        EngineLog.Warning("careful", o);
        EngineLog.Error("broken");
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e, o.Transform);
        }

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], received.Select(r => r.Type));
        Assert.Equal("plain", received[0].Message);
        Assert.Equal("", received[0].Stack);
        Assert.Contains("'hero'", received[1].Message);
        // An error carries the stack of the logging call, while the exception's stack comes from
        // the throw. Both pass through this method, so its name must appear in each.
        Assert.Contains(nameof(EveryKindReachesTheEventWithContextAndStackTrace), received[2].Stack);
        Assert.Contains("InvalidOperationException: boom", received[3].Message);
        Assert.Contains(nameof(EveryKindReachesTheEventWithContextAndStackTrace), received[3].Stack);
    }

    [Fact]
    public void FailingHandlerDoesNotReachTheCaller()
    {
        EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler");
        EngineLog.Log("still fine");
        Assert.Contains(Log, l => l.Message == "still fine");
    }
}
