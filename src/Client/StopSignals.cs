using System.Runtime.InteropServices;
using Framework;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;

namespace Gorsel.Client;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into the game's normal stop on the main thread, once:
/// "Game.OnGameStop", then the quit. A second signal while that stop is under way is left to its
/// default action, so a game that no longer answers can still be ended from the terminal.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public StopSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Signals received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1 || MainThread.Context is null)
            return;
        context.Cancel = true;
        Console.Error.WriteLine($"CLIENT: {context.Signal} received; stopping the game.");
        MainThread.Post(Stop);
        // A script that never returns would keep the stop from running (development builds can end it).
        if (Framework.Lua.LuaModule.HasInstance)
            Framework.Lua.LuaModule.Instance.InterruptScripts();
    }

    // Main thread. The bootstrap's stop calls the scripts' stop hook and quits; without it, a plain quit.
    internal static void Stop()
    {
        if (Steward.Instance is { } steward && Gorsel.Engine.Scene.EngineObject.IsAlive(steward))
            steward.StopGame();
        else
            Application.Quit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
    }
}
