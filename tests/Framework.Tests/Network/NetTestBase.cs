using System.Diagnostics;
using Brisle;
using Framework.Lua;

namespace Gorsel.Framework.Tests.Network;

/// <summary>
/// A started game over loose test scripts (so the bootstrap object hosts the network modules and a
/// main script state exists), and a pump that runs frames until a condition holds or a real-time
/// limit passes.
/// </summary>
public abstract class NetTestBase : StewardTestBase
{
    protected NetTestBase()
    {
        UseLooseScripts();
        StartGame();
    }

    protected static LuaState Lua => LuaModule.Instance.MainState!;

    /// <summary>Runs frames (with a short sleep, so background work gets on) until <paramref name="done"/> or <paramref name="limitSeconds"/> of real time.</summary>
    protected bool Pump(Func<bool> done, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs a chunk in the main state and returns its results.</summary>
    protected static object?[] Run(string chunk) => Lua.DoString(chunk, "test");

    /// <summary>Whether the global <paramref name="name"/> is set.</summary>
    protected static bool IsSet(string name) => Run("return " + name + " ~= nil")[0] is true;
}
