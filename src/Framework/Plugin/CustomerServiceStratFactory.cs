namespace Framework.Plugin;

/// <summary>The help-desk strategies: only the dummy, at 0.</summary>
public sealed class CustomerServiceStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public CustomerServiceStratFactory() => stratClassName = [typeof(CustomerServiceStratDummy)];
}
