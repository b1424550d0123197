namespace Framework.Resource;

/// <summary>
/// Log lines of the resource area. Every line starts with "RESOURCE:" so that a log reader can
/// tell the area; the sink is the engine log.
/// </summary>
internal static class ResourceLog
{
    /// <summary>Raised with every line before it reaches the sink; tests watch it.</summary>
    internal static event Action<ResourceLogLevel, string>? Logged;

    static ResourceLog()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("ResourceLog.Logged", static () => Logged = null);
    }

    public static void Info(string message) => Write(ResourceLogLevel.Info, message);

    public static void Warning(string message) => Write(ResourceLogLevel.Warning, message);

    public static void Error(string message) => Write(ResourceLogLevel.Error, message);

    private static void Write(ResourceLogLevel level, string message)
    {
        string line = "RESOURCE: " + message;
        Logged?.Invoke(level, line);
        ResourceLogSink.Write(level, line);
    }
}
