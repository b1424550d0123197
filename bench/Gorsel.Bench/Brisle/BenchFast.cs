using global::Brisle.Binding;

namespace Gorsel.Bench.Brisle;

/// <summary>The static targets again, bound through the FFI (pure numeric methods that never call back into Lua).</summary>
[LuaBind("BenchFast")]
public static class BenchFast
{
    public static int Count;

    [LuaFastCall]
    public static void Nothing() => Count++;

    [LuaFastCall]
    public static float Mix(int a, int b, float c) => a * b + c;
}
