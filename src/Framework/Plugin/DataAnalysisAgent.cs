using System.Globalization;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Game analytics for scripts over several strategies at once, chosen by <see cref="SetStrategyList"/>;
/// <see cref="OnInit"/> goes to the strategies of one number, every other operation to all of them, in
/// order. No strategies until a selection: the operations then do nothing. Main thread.
/// </summary>
[LuaBind]
public sealed class DataAnalysisAgent : PluginAgentListBase
{
    private List<DataAnalysisStratBase?>? listCast;

    static DataAnalysisAgent() => ResetRegistry.Register("DataAnalysisAgent.instance", static () => Singleton.instance = null);

    private DataAnalysisAgent()
    {
        currentFactory = new DataAnalysisStratFactory();
        listCast = Cast();
    }

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static DataAnalysisAgent GetInstance() => Singleton.instance ??= new DataAnalysisAgent();

    /// <summary>The current strategies as analytics strategies (none for an entry that is not one), rebuilt when absent or asked.</summary>
    [LuaIgnore]
    public static List<DataAnalysisStratBase?> GetCurrentStrategyList(bool refresh)
    {
        DataAnalysisAgent agent = GetInstance();
        if (agent.listCast is null || refresh)
            agent.listCast = agent.Cast();
        return agent.listCast;
    }

    /// <summary>The i-th current strategy as an analytics strategy; none when i is not below the count.</summary>
    [LuaIgnore]
    public static DataAnalysisStratBase? GetCurrentStrategy(int i) => GetInstance().GetCurrentStrategyBase(i) as DataAnalysisStratBase;

    /// <summary>
    /// Replaces the strategies with those of the table's values, in its traversal order (keys ignored):
    /// numbers to the nearest integer (ties to even), numeric texts parsed, booleans as 1 and 0. A value
    /// that is none of these is an error before anything changes.
    /// </summary>
    public static void SetStrategyList(LuaTable? table)
    {
        var numbers = new List<int>();
        if (table is not null)
        {
            foreach (KeyValuePair<object?, object?> entry in table.GetPairs())
                numbers.Add(ToStrategyNumber(entry.Key, entry.Value));
        }
        DataAnalysisAgent agent = GetInstance();
        agent.SetStrategyCS(numbers);
        agent.listCast = agent.Cast();
    }

    /// <summary>Initialises the strategies whose number is <paramref name="strategyNo"/> (all of them when it occurs more than once).</summary>
    public static void OnInit(int strategyNo, string appID, string channelID)
    {
        foreach (DataAnalysisStratBase? s in GetCurrentStrategyList(false))
        {
            if (s is not null && s.strategyNo == strategyNo)
                s.OnInit(appID, channelID);
        }
    }

    /// <summary>The game starts.</summary>
    public static void OnStart() => Broadcast(static s => s.OnStart());

    /// <summary>The game ends.</summary>
    public static void OnEnd() => Broadcast(static s => s.OnEnd());

    /// <summary>The game goes to the background.</summary>
    public static void OnPause() => Broadcast(static s => s.OnPause());

    /// <summary>The game comes back.</summary>
    public static void OnResume() => Broadcast(static s => s.OnResume());

    /// <summary>An account was created.</summary>
    public static void SetNewAccount(string userID) => Broadcast(s => s.SetNewAccount(userID));

    /// <summary>An account logged in.</summary>
    public static void SetAccount(string userID) => Broadcast(s => s.SetAccount(userID));

    /// <summary>The game server.</summary>
    public static void SetGameServer(string serverID) => Broadcast(s => s.SetGameServer(serverID));

    /// <summary>The player's level.</summary>
    public static void SetLevel(int level) => Broadcast(s => s.SetLevel(level));

    /// <summary>A payment starts.</summary>
    public static void SetPaymentStart(string transactionId, string paymentType, string currencyType, float currencyAmount) =>
        Broadcast(s => s.SetPaymentStart(transactionId, paymentType, currencyType, currencyAmount));

    /// <summary>A payment succeeded.</summary>
    public static void SetPaymentSucc(string transactionId, string paymentType, string currencyType, float currencyAmount) =>
        Broadcast(s => s.SetPaymentSucc(transactionId, paymentType, currencyType, currencyAmount));

    /// <summary>A mission begins.</summary>
    public static void MissionBegin(string missionID) => Broadcast(s => s.MissionBegin(missionID));

    /// <summary>A mission failed.</summary>
    public static void MissionFailed(string missionID, string reason) => Broadcast(s => s.MissionFailed(missionID, reason));

    /// <summary>A mission was completed.</summary>
    public static void MissionCompleted(string missionID) => Broadcast(s => s.MissionCompleted(missionID));

    /// <summary>A custom event; the table's keys must all be texts (else an error, and nothing is sent). Every strategy gets the same map.</summary>
    public static void CustomEvent(string eventName, LuaTable? table)
    {
        var values = new Dictionary<string, object?>();
        if (table is not null)
        {
            foreach (KeyValuePair<object?, object?> entry in table.GetPairs())
            {
                if (entry.Key is not string key)
                    throw new ArgumentException($"DataAnalysisAgent.CustomEvent: the key {entry.Key} of \"{eventName}\" is not a string; nothing was sent");
                values[key] = entry.Value;
            }
        }
        Broadcast(s => s.CustomEvent(eventName, values));
    }

    private static void Broadcast(Action<DataAnalysisStratBase> operation)
    {
        foreach (DataAnalysisStratBase? s in GetCurrentStrategyList(false))
        {
            if (s is not null)
                operation(s);
        }
    }

    private List<DataAnalysisStratBase?> Cast()
    {
        var list = new List<DataAnalysisStratBase?>(currentStrategyList.Count);
        foreach (object s in currentStrategyList)
            list.Add(s as DataAnalysisStratBase);
        return list;
    }

    private static int ToStrategyNumber(object? key, object? value) => value switch
    {
        double d when double.IsFinite(d) && Math.Abs(d) < int.MaxValue => (int)Math.Round(d, MidpointRounding.ToEven),
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && Math.Abs(d) < int.MaxValue =>
            (int)Math.Round(d, MidpointRounding.ToEven),
        bool b => b ? 1 : 0,
        _ => throw new ArgumentException($"DataAnalysisAgent.SetStrategyList: the value at {key} is not a strategy number"),
    };

    private static class Singleton
    {
        internal static DataAnalysisAgent? instance;
    }
}
