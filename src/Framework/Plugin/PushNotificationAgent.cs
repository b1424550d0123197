using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Push notifications for scripts: registering the device and binding it to an account and tags. 0 a
/// dummy, 1 the makers' Java push helper. No strategy until the scripts select one: an operation
/// before that is a script error. Main thread.
/// </summary>
[LuaBind]
public sealed class PushNotificationAgent : PluginAgentBase
{
    static PushNotificationAgent() => ResetRegistry.Register("PushNotificationAgent.instance", static () => Singleton.instance = null);

    private PushNotificationAgent() => currentFactory = new PushNotificationStratFactory();

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static PushNotificationAgent GetInstance() => Singleton.instance ??= new PushNotificationAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static PushNotificationStratBase GetCurrentStrategy() =>
        GetInstance().currentStrategy as PushNotificationStratBase ?? throw NoStrategy(nameof(PushNotificationAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    /// <summary>Registers the device with the push service (the key is never logged).</summary>
    public static void Init(uint appID, string appKey) => GetCurrentStrategy().Init(appID, appKey);

    /// <summary>Binds the device to an account.</summary>
    public static void BindAccount(string accountID) => GetCurrentStrategy().BindAccount(accountID);

    /// <summary>Unbinds an account.</summary>
    public static void UnbindAccount(string accountID) => GetCurrentStrategy().UnbindAccount(accountID);

    /// <summary>Binds a tag.</summary>
    public static void BindTag(string tag) => GetCurrentStrategy().BindTag(tag);

    /// <summary>Unbinds a tag.</summary>
    public static void UnbindTag(string tag) => GetCurrentStrategy().UnbindTag(tag);

    /// <summary>Stops push notifications.</summary>
    public static void StopNotification() => GetCurrentStrategy().StopNotification();

    private static class Singleton
    {
        internal static PushNotificationAgent? instance;
    }
}
