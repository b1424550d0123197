using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Members whose values are maps: they reach scripts as tables and come back from tables.</summary>
[LuaBind("Registry")]
public static class Registry
{
    public static Dictionary<int, string>? Names { get; set; } = new() { [1] = "one", [20] = "twenty" };

    public static IReadOnlyDictionary<Counter, double> Weights { get; } = new Dictionary<Counter, double> { [new Counter(4)] = 0.5 };

    public static Dictionary<string, Dictionary<string, string>> Nested { get; } = new() { ["a"] = new() { ["x"] = "ax" } };

    public static Dictionary<double, string> Odd { get; } = new() { [double.NaN] = "nan", [2.5] = "two and a half" };

    public static int CountOf(Dictionary<string, int>? map) => map?.Values.Sum() ?? -1;
}
