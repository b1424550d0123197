namespace Framework.Plugin;

/// <summary>Base of the crash-report strategies. Main thread.</summary>
public abstract class BugReportStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected BugReportStratBase(int no) => strategyNo = no;

    /// <summary>Starts the service with the application's key (never logged).</summary>
    public virtual void Init(string appKey)
    {
    }

    /// <summary>The player's id in later reports.</summary>
    public virtual void SetUserId(string userId)
    {
    }

    /// <summary>The current scene id in later reports.</summary>
    public virtual void SetScene(int sceneId)
    {
    }

    /// <summary>Switches the service's debug mode.</summary>
    public virtual void ConfigDebugMode(bool enable)
    {
    }

    /// <summary>Report type, log level, delay (seconds) and the defaults: channel, version and user (empty counts as none).</summary>
    public virtual void ConfigCrashReporter(int type, int logLevel, int delay, string channel, string version, string user)
    {
    }

    /// <summary>Reports a handled exception.</summary>
    public virtual void ReportException(string name, string message, string stackTrace)
    {
    }

    /// <summary>A key and value attached to later reports.</summary>
    public virtual void AddSceneData(string key, string value)
    {
    }

    /// <summary>Nothing.</summary>
    public virtual void EnableExceptionHandler()
    {
    }

    /// <summary>Nothing.</summary>
    public virtual void DisableExceptionHandler()
    {
    }
}
