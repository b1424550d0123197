using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>
/// Base of the agents that hold one strategy: the recorded number (-1 until a selection) and the
/// strategy object, replaced by <see cref="SetStrategyCS"/> through the agent's factory. A replaced
/// strategy is simply dropped. Main thread.
/// </summary>
[LuaBind]
public abstract class PluginAgentBase
{
    /// <summary>The number of the strategy held here; -1 at construction.</summary>
    protected int currentStrategyNo = -1;

    /// <summary>The strategy held here, untyped; none at construction.</summary>
    protected object? currentStrategy;

    /// <summary>The agent's factory, set by the agent's constructor.</summary>
    [LuaIgnore]
    public virtual PluginStrategyFactoryBase? currentFactory { get; set; }

    /// <summary>Selects strategy <paramref name="newStrategyNo"/>; nothing when it is the recorded one. A number outside the factory's list throws and changes nothing.</summary>
    [LuaIgnore]
    public void SetStrategyCS(int newStrategyNo)
    {
        if (currentFactory is null || newStrategyNo == currentStrategyNo)
            return;
        object? strategy = currentFactory.getStrategy(newStrategyNo);
        if (strategy is null)
            return;
        currentStrategyNo = newStrategyNo;
        currentStrategy = strategy;
    }

    /// <summary>The strategy held here, or none.</summary>
    [LuaIgnore]
    public object? GetCurrentStrategyBase() => currentStrategy;

    /// <summary>The recorded strategy number; -1 before any selection.</summary>
    public int GetCurStratNo() => currentStrategyNo;

    /// <summary>The error of an operation called while the agent has no strategy.</summary>
    internal static InvalidOperationException NoStrategy(string agent) =>
        new($"no strategy is selected (call {agent}.SetStrategy with a valid number first)");
}
