namespace Framework.Plugin;

/// <summary>The share strategies: 0 the dummy, 1 the share service.</summary>
public sealed class SocialShareStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public SocialShareStratFactory() => stratClassName = [typeof(SocialShareStratDummy), typeof(SocialShareStratSdk)];
}
