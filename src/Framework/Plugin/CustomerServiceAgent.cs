using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The help desk's screens for scripts. Only the dummy exists (0); no strategy until the scripts
/// select it, and an operation before that is a script error. Main thread.
/// </summary>
[LuaBind]
public sealed class CustomerServiceAgent : PluginAgentBase
{
    static CustomerServiceAgent() => ResetRegistry.Register("CustomerServiceAgent.instance", static () => Singleton.instance = null);

    private CustomerServiceAgent() => currentFactory = new CustomerServiceStratFactory();

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static CustomerServiceAgent GetInstance() => Singleton.instance ??= new CustomerServiceAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static CustomerServiceStratBase GetCurrentStrategy() =>
        GetInstance().currentStrategy as CustomerServiceStratBase ?? throw NoStrategy(nameof(CustomerServiceAgent));

    /// <summary>Selects a strategy by number (0).</summary>
    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    /// <summary>Starts the help desk.</summary>
    public static void Init(string appKey, string domain, string appID) => GetCurrentStrategy().Init(appKey, domain, appID);

    /// <summary>Opens the help desk's main screen.</summary>
    public static void ShowMain(string playerName, string playerUid, string serverId, string showConversationFlag) =>
        GetCurrentStrategy().ShowMain(playerName, playerUid, serverId, showConversationFlag);

    /// <summary>Opens the frequently asked questions.</summary>
    public static void showFAQs() => GetCurrentStrategy().showFAQs();

    /// <summary>The game's name.</summary>
    public static void SetName(string gameName) => GetCurrentStrategy().SetName(gameName);

    /// <summary>The player's id.</summary>
    public static void SetUserId(string playerUid) => GetCurrentStrategy().SetUserId(playerUid);

    /// <summary>The player's name.</summary>
    public static void SetUserName(string userName) => GetCurrentStrategy().SetUserName(userName);

    /// <summary>The player's server.</summary>
    public static void SetServerId(string serverId) => GetCurrentStrategy().SetServerId(serverId);

    private static class Singleton
    {
        internal static CustomerServiceAgent? instance;
    }
}
