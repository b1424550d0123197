namespace Framework.Plugin;

/// <summary>The voice strategies: 0 the dummy, 1 the vendor's (which simulates as the dummy).</summary>
public sealed class GameVoiceStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public GameVoiceStratFactory() => stratClassName = [typeof(GameVoiceStratDummy), typeof(GameVoiceStratVendor)];
}
