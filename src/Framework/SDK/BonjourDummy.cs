using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>
/// The stand-alone adapter of packages without the publisher's native layer (every desktop run):
/// it has no SDK to talk to and writes what it is handed to the engine log.
/// </summary>
public sealed class BonjourDummy : BonjourBase
{
    /// <summary>Number of key-event lines handed over (tests and diagnostics).</summary>
    public int LoggedLines { get; private set; }

    /// <inheritdoc/>
    public override void initSDK() => EngineLog.Log("SDK: stand-alone adapter initialised");

    /// <inheritdoc/>
    public override void LogKeyEventRaw(string line)
    {
        LoggedLines++;
        EngineLog.Log("SDK: key event " + line);
    }
}
