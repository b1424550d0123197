using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Crash and exception reports for scripts: 0 a dummy, 1 the crash-reporting service (on a desktop,
/// JSON files under "&lt;data&gt;/crash/"). No strategy until the scripts select one: an operation
/// before that is a script error. Main thread.
/// </summary>
[LuaBind]
public sealed class BugReportAgent : PluginAgentBase
{
    static BugReportAgent() => ResetRegistry.Register("BugReportAgent.instance", static () => Singleton.instance = null);

    private BugReportAgent() => currentFactory = new BugReportStratFactory();

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static BugReportAgent GetInstance() => Singleton.instance ??= new BugReportAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static BugReportStratBase GetCurrentStrategy() =>
        GetInstance().currentStrategy as BugReportStratBase ?? throw NoStrategy(nameof(BugReportAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    /// <summary>Starts the service with the application's key (never logged).</summary>
    public static void Init(string appKey) => GetCurrentStrategy().Init(appKey);

    /// <summary>The player's id in later reports.</summary>
    public static void SetUserId(string userId) => GetCurrentStrategy().SetUserId(userId);

    /// <summary>The current scene id in later reports.</summary>
    public static void SetScene(int sceneId) => GetCurrentStrategy().SetScene(sceneId);

    /// <summary>Switches the service's debug mode.</summary>
    public static void ConfigDebugMode(bool enable) => GetCurrentStrategy().ConfigDebugMode(enable);

    /// <summary>Report type, log level, delay and the defaults channel, version and user.</summary>
    public static void ConfigCrashReporter(int type, int logLevel, int delay, string channel, string version, string user) =>
        GetCurrentStrategy().ConfigCrashReporter(type, logLevel, delay, channel, version, user);

    /// <summary>Reports a handled exception.</summary>
    public static void ReportException(string name, string message, string stackTrace) =>
        GetCurrentStrategy().ReportException(name, message, stackTrace);

    /// <summary>A key and value attached to later reports.</summary>
    public static void AddSceneData(string key, string value) => GetCurrentStrategy().AddSceneData(key, value);

    /// <summary>Nothing with either strategy.</summary>
    public static void EnableExceptionHandler() => GetCurrentStrategy().EnableExceptionHandler();

    /// <summary>Nothing with either strategy.</summary>
    public static void DisableExceptionHandler() => GetCurrentStrategy().DisableExceptionHandler();

    private static class Singleton
    {
        internal static BugReportAgent? instance;
    }
}
