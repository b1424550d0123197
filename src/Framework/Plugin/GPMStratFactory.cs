namespace Framework.Plugin;

/// <summary>The performance strategies: a dummy at both numbers.</summary>
public sealed class GPMStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public GPMStratFactory() => stratClassName = [typeof(GPMStratDummy), typeof(GPMStratDummy)];
}
