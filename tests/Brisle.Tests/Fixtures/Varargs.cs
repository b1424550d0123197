using System.Globalization;
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Members whose trailing arguments arrive as a params array.</summary>
[LuaBind("Varargs")]
public sealed class Varargs(string prefix)
{
    public string Tag(params string?[] parts) => prefix + ":" + string.Join(",", parts.Select(p => p ?? "nil"));

    public static int Total(params int[] values) => values.Sum();

    public static float Scale(float factor, params int[] values) => factor * values.Sum();

    public static string Kinds(params object?[] values) => string.Join("|", values.Select(Kind));

    // A fixed form and two params forms: the fixed one wins its exact count, the int form takes numbers.
    public static string Pick(int a, int b) => "fixed " + (a + b);

    public static string Pick(params int[] values) => "ints " + values.Length;

    public static string Pick(params bool[] flags) => "bools " + flags.Length;

    private static string Kind(object? value) => value switch
    {
        null => "nil",
        LuaTable => "table",
        _ => value.GetType().Name + " " + Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
