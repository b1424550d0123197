namespace Framework.Plugin;

/// <summary>The local-notification strategies: 0 the dummy, 1 the notification pack.</summary>
public sealed class LocalNotificationStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public LocalNotificationStratFactory() => stratClassName = [typeof(LocalNotificationStratDummy), typeof(LocalNotificationStratNative)];
}
