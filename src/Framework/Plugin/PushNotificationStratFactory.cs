namespace Framework.Plugin;

/// <summary>The push strategies: 0 the dummy, 1 the Java push helper.</summary>
public sealed class PushNotificationStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public PushNotificationStratFactory() => stratClassName = [typeof(PushNotificationStratDummy), typeof(PushNotificationStratBridge)];
}
