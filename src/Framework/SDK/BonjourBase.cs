namespace Framework.SDK;

/// <summary>
/// The native SDK adapter the publisher facade forwards to. Only the operations the start-up uses
/// exist so far: initialisation and the raw key-event line.
/// </summary>
public abstract class BonjourBase
{
    /// <summary>Initialises the native SDK.</summary>
    public abstract void initSDK();

    /// <summary>Hands one joined key-event line to the native SDK's analytics log.</summary>
    public abstract void LogKeyEventRaw(string line);
}
