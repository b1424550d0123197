using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using global::Brisle;
using global::Brisle.Native;
using Gorsel.Bench.Brisle;

namespace Gorsel.Bench.Brisle;

/// <summary>
/// Calls per second from Lua into native code: Brisle (LuaJIT, generated bindings; plain C-API calls and
/// FFI-bound fast calls) side by side with NLua (Lua 5.4, reflection) making the same calls, and a bare
/// LuaJIT C function as the reference for the C-API path. Each
/// benchmark runs a Lua loop of <see cref="Calls"/> calls; the times are per call. The Ratio column
/// compares with NLua in each category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(Columns))]
public class LuaCallBenchmarks
{
    private const int Calls = 200_000;

    private LuaState? _brisle;
    private LuaFunction _bStatic = null!;
    private LuaFunction _bMix = null!;
    private LuaFunction _bInstance = null!;
    private LuaFunction _bGet = null!;
    private LuaFunction _bSet = null!;
    private LuaFunction _bRaw = null!;
    private LuaFunction _bFastStatic = null!;
    private LuaFunction _bFastMix = null!;

    private NLua.Lua? _nlua;
    private NLua.LuaFunction _nStatic = null!;
    private NLua.LuaFunction _nMix = null!;
    private NLua.LuaFunction _nInstance = null!;
    private NLua.LuaFunction _nGet = null!;
    private NLua.LuaFunction _nSet = null!;

    private const string Loops = @"
        function run_static(n) local f = BenchStatic.Nothing for i = 1, n do f() end end
        function run_mix(n) local f = BenchStatic.Mix local s = 0 for i = 1, n do s = s + f(i, 2, 0.5) end return s end
        function run_instance(n) local o = obj for i = 1, n do o:Touch() end end
        function run_get(n) local o = obj local s = 0 for i = 1, n do s = s + o.Value end return s end
        function run_set(n) local o = obj for i = 1, n do o.Value = i end end
        function run_fast_static(n) local f = BenchFast.Nothing for i = 1, n do f() end end
        function run_fast_mix(n) local f = BenchFast.Mix local s = 0 for i = 1, n do s = s + f(i, 2, 0.5) end return s end
        function run_raw(n) local f = raw for i = 1, n do f() end end";

    [GlobalSetup(Targets = [nameof(BrisleStatic), nameof(BrisleFfiStatic), nameof(BrisleFfiStaticMix), nameof(RawLuaJitCFunction), nameof(BrisleStaticMix), nameof(BrisleInstance), nameof(BrisleGet), nameof(BrisleSet)])]
    public unsafe void SetupBrisle()
    {
        var brisle = new LuaState();
        _brisle = brisle;
        brisle.OpenBaseLibraries();
        global::Brisle.Generated.GorselBenchBindings.Register(_brisle);
        brisle.DoString(Loops);
        brisle.PushObject(new BenchObject());
        brisle.SetGlobal("obj");
        LuaNative.lua_pushcclosure(brisle.Handle, RawFunctions.NothingPointer, 0);
        brisle.SetGlobal("raw");
        _bStatic = brisle.GetFunction("run_static")!;
        _bMix = brisle.GetFunction("run_mix")!;
        _bInstance = brisle.GetFunction("run_instance")!;
        _bGet = brisle.GetFunction("run_get")!;
        _bSet = brisle.GetFunction("run_set")!;
        _bRaw = brisle.GetFunction("run_raw")!;
        _bFastStatic = brisle.GetFunction("run_fast_static")!;
        _bFastMix = brisle.GetFunction("run_fast_mix")!;

    }

    // NOTE: NLua and Brisle never share a process: LuaJIT is loaded with global symbols (the system's
    // Lua C modules need them), and those would take the place of liblua5.4's own lua_* functions inside
    // NLua's native library. BenchmarkDotNet runs every benchmark in its own process, so each process
    // sets up only the side it measures.
    [GlobalSetup(Targets = [nameof(NLuaStatic), nameof(NLuaStaticMix), nameof(NLuaInstance), nameof(NLuaGet), nameof(NLuaSet)])]
    public void SetupNLua()
    {
        var nlua = new NLua.Lua();
        _nlua = nlua;
        nlua.NewTable("BenchStatic");
        nlua.RegisterFunction("BenchStatic.Nothing", typeof(BenchStatic).GetMethod(nameof(BenchStatic.Nothing)));
        nlua.RegisterFunction("BenchStatic.Mix", typeof(BenchStatic).GetMethod(nameof(BenchStatic.Mix)));
        nlua["obj"] = new BenchObject();
        nlua.DoString(Loops);
        _nStatic = nlua.GetFunction("run_static");
        _nMix = nlua.GetFunction("run_mix");
        _nInstance = nlua.GetFunction("run_instance");
        _nGet = nlua.GetFunction("run_get");
        _nSet = nlua.GetFunction("run_set");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _brisle?.Dispose();
        _nlua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static ()")]
    public void BrisleStatic() => _bStatic.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static ()")]
    public void NLuaStatic() => _nStatic.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static ()")]
    public void BrisleFfiStatic() => _bFastStatic.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static ()")]
    public void RawLuaJitCFunction() => _bRaw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static (int,int,float)")]
    public void BrisleStaticMix() => _bMix.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static (int,int,float)")]
    public void BrisleFfiStaticMix() => _bFastMix.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static (int,int,float)")]
    public void NLuaStaticMix() => _nMix.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public void BrisleInstance() => _bInstance.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("instance method")]
    public void NLuaInstance() => _nInstance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get")]
    public void BrisleGet() => _bGet.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property get")]
    public void NLuaGet() => _nGet.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property set")]
    public void BrisleSet() => _bSet.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property set")]
    public void NLuaSet() => _nSet.Call(Calls);

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new CallsPerSecondColumn());
    }
}
