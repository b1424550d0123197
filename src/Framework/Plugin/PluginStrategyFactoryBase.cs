namespace Framework.Plugin;

/// <summary>
/// Makes an agent's strategies by number: the position in <see cref="stratClassName"/> is the strategy
/// number, and each class has a constructor taking that number. Every call makes a new object. Main thread.
/// </summary>
public class PluginStrategyFactoryBase
{
    /// <summary>An empty list; each agent's factory installs its own.</summary>
    public PluginStrategyFactoryBase() => stratClassName = [];

    /// <summary>The strategy classes by number; an empty (null) entry gives no strategy.</summary>
    public virtual List<Type?> stratClassName { get; set; }

    /// <summary>A new strategy of number <paramref name="strategyNo"/>, or null for an empty entry. A number outside the list is an error.</summary>
    public object? getStrategy(int strategyNo)
    {
        List<Type?> classes = stratClassName;
        if ((uint)strategyNo >= (uint)classes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(strategyNo), strategyNo,
                $"{GetType().Name}: strategy {strategyNo} does not exist (the numbers are 0 to {classes.Count - 1})");
        }
        Type? type = classes[strategyNo];
        return type is null ? null : Activator.CreateInstance(type, strategyNo);
    }
}
