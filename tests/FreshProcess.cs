using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;

namespace Gorsel.Tests;

/// <summary>Puts the process back to a fresh start before a test, whatever ran before it.</summary>
public static class FreshProcess
{
    /// <summary>
    /// Disposes a host an earlier test left running (its constructor failed after creating it), then runs
    /// every registered reset. Objects a test made before this call are destroyed with the rest.
    /// </summary>
    public static void Begin()
    {
        GameHost.Current?.Dispose();
        ResetRegistry.ResetProcess();
    }
}
