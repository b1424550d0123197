using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using global::Brisle;
using global::Brisle.Native;

namespace Gorsel.Bench.Brisle;

/// <summary>
/// What one bound call costs, the generated wrapper beside the binding's earlier form of the same call
/// (<see cref="EarlierShapes"/>), in three cases: three numeric arguments and a Vector3 result (each with
/// a bare C function as the floor; a Vector3's floor is mostly LuaJIT making and collecting the table),
/// and a short text argument passed again and again (see the allocated bytes).
/// Each benchmark runs a Lua loop of <see cref="Calls"/> calls; times are per call, the Ratio column is
/// against the earlier form in each category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingCostBenchmarks
{
    private const int Calls = 200_000;

    private const string Loops = @"
        function run_mix(f, n) local s = 0 for i = 1, n do s = s + f(i, 2, 0.5) end return s end
        function run_position(f, n) local s = 0 for i = 1, n do s = s + f().y end return s end
        function run_lookup(f, n) local s = 0 for i = 1, n do s = s + f('player_name') end return s end
        function mix() return run_mix(BenchStatic.Mix, N) end
        function mix_earlier() return run_mix(BenchEarlier.Mix, N) end
        function mix_bare() return run_mix(bare_mix, N) end
        function position() return run_position(BenchStatic.Position, N) end
        function position_earlier() return run_position(BenchEarlier.Position, N) end
        function position_bare() return run_position(bare_vector3, N) end
        function lookup() return run_lookup(BenchStatic.Lookup, N) end
        function lookup_earlier() return run_lookup(BenchEarlier.Lookup, N) end";

    private LuaState _lua = null!;
    private LuaFunction _mix = null!;
    private LuaFunction _mixEarlier = null!;
    private LuaFunction _mixBare = null!;
    private LuaFunction _position = null!;
    private LuaFunction _positionEarlier = null!;
    private LuaFunction _positionBare = null!;
    private LuaFunction _lookup = null!;
    private LuaFunction _lookupEarlier = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        global::Brisle.Generated.GorselBenchBindings.Register(_lua);
        EarlierShapes.Register(_lua);
        _lua.Start();
        LuaNative.lua_pushcclosure(_lua.Handle, EarlierShapes.BareMixPointer, 0);
        _lua.SetGlobal("bare_mix");
        LuaNative.lua_pushcclosure(_lua.Handle, EarlierShapes.BareVector3Pointer, 0);
        _lua.SetGlobal("bare_vector3");
        _lua.DoString("N = " + Calls + Loops);
        _mix = _lua.GetFunction("mix")!;
        _mixEarlier = _lua.GetFunction("mix_earlier")!;
        _mixBare = _lua.GetFunction("mix_bare")!;
        _position = _lua.GetFunction("position")!;
        _positionEarlier = _lua.GetFunction("position_earlier")!;
        _positionBare = _lua.GetFunction("position_bare")!;
        _lookup = _lua.GetFunction("lookup")!;
        _lookupEarlier = _lua.GetFunction("lookup_earlier")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public void Generated3Args() => _mix.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public void WholeBodyInTry3Args() => _mixEarlier.Invoke();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public void BareCFunction3Args() => _mixBare.Invoke();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Vector3 result")]
    public void GeneratedVector3() => _position.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Vector3 result")]
    public void KeysByNameVector3() => _positionEarlier.Invoke();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Vector3 result")]
    public void BareCFunctionVector3() => _positionBare.Invoke();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("repeated text argument")]
    public void CachedText() => _lookup.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("repeated text argument")]
    public void DecodedText() => _lookupEarlier.Invoke();
}
