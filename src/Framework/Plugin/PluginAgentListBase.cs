using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>
/// Base of the agent that drives several strategies at once: the numbers and the strategies in
/// selection order, rebuilt by each <see cref="SetStrategyCS"/>. Main thread.
/// </summary>
public abstract class PluginAgentListBase
{
    /// <summary>The numbers of the current strategies, in selection order.</summary>
    protected readonly List<int> currentStrategyNoList = [];

    /// <summary>The current strategies, parallel to <see cref="currentStrategyNoList"/>.</summary>
    protected readonly List<object> currentStrategyList = [];

    /// <summary>The agent's factory, set by the agent's constructor.</summary>
    [LuaIgnore]
    public virtual PluginStrategyFactoryBase? currentFactory { get; set; }

    /// <summary>
    /// Replaces the strategies with new ones of the given numbers, in order; a number given twice gives
    /// two objects, one that gives no strategy is skipped. Every number is checked before anything
    /// changes: one outside the factory's list throws and keeps the old strategies.
    /// </summary>
    [LuaIgnore]
    public void SetStrategyCS(List<int> newStrategyNoList)
    {
        if (currentFactory is null)
            return;
        var made = new List<(int, object)>(newStrategyNoList.Count);
        foreach (int n in newStrategyNoList)
        {
            if (currentFactory.getStrategy(n) is { } strategy)
                made.Add((n, strategy));
        }
        currentStrategyNoList.Clear();
        currentStrategyList.Clear();
        foreach ((int n, object strategy) in made)
        {
            currentStrategyNoList.Add(n);
            currentStrategyList.Add(strategy);
        }
    }

    /// <summary>The i-th current strategy, or none when i is not below the count.</summary>
    [LuaIgnore]
    public object? GetCurrentStrategyBase(int i) => (uint)i < (uint)currentStrategyList.Count ? currentStrategyList[i] : null;

    /// <summary>The list of current strategies itself.</summary>
    [LuaIgnore]
    public List<object> GetCurrentStrategyBaseList() => currentStrategyList;
}
