namespace Framework.Plugin;

/// <summary>The crash-report strategies: 0 the dummy, 1 the crash-reporting service.</summary>
public sealed class BugReportStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public BugReportStratFactory() => stratClassName = [typeof(BugReportStratDummy), typeof(BugReportStratSdk)];
}
