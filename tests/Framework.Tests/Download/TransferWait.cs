using System.Diagnostics;
using Gorsel.Engine.Hosting;

namespace Gorsel.Framework.Tests.Download;

/// <summary>Frame loops for tests that wait on real transfers.</summary>
internal static class TransferWait
{
    /// <summary>The wall-clock bound of one wait.</summary>
    public static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames (each advancing the manual clock by its step) until <paramref name="done"/> holds or
    /// <see cref="WallLimit"/> of real time has passed; false on the time-out.
    /// </summary>
    public static bool RunUntil(GameHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit)
                return false;
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }
}
