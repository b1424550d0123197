using global::Brisle.Binding;

namespace Gorsel.Bench.Brisle;

/// <summary>Static targets of the call benchmarks (bound for Brisle, registered by reflection for NLua).</summary>
[LuaBind("BenchStatic")]
public static class BenchStatic
{
    public static int Count;

    public static void Nothing() => Count++;

    public static float Mix(int a, int b, float c) => a * b + c;

    public static System.Numerics.Vector3 Where = new(1, 2, 3);

    /// <summary>A value type as the result.</summary>
    public static System.Numerics.Vector3 Position() => Where;

    /// <summary>A short text argument, passed again and again.</summary>
    public static int Lookup(string? key) => key?.Length ?? 0;
}
