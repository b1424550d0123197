using global::Brisle.Binding;

namespace Gorsel.Bench.Brisle;

/// <summary>Static targets of the call benchmarks (bound for Brisle, registered by reflection for NLua).</summary>
[LuaBind("BenchStatic")]
public static class BenchStatic
{
    public static int Count;

    public static void Nothing() => Count++;

    public static float Mix(int a, int b, float c) => a * b + c;
}
