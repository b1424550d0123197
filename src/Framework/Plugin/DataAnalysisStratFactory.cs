namespace Framework.Plugin;

/// <summary>The analytics strategies: only the dummy, at 0.</summary>
public sealed class DataAnalysisStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public DataAnalysisStratFactory() => stratClassName = [typeof(DataAnalysisStratDummy)];
}
