using BenchmarkDotNet.Attributes;

namespace Gorsel.Bench.Network;

/// <summary>
/// The script HTTP facade as a game uses it: 300 GETs of a tiny body, one after another (each started from the
/// callback of the one before) and all at once, from Lua, with frames pumped as fast as they run; against bare
/// HttpClient loops doing the same. Goals: concurrent at least 0.8 of the bare rate; sequential within one frame
/// per request. A headless frame takes microseconds, far less than a request, so the frames a request takes are
/// counted on a chain whose frames are paced 4 ms apart, like a game's; that and the bytes the main thread
/// allocates per request (the pumping included) are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class HttpFacadeLatencyBenchmarks
{
    private const int Requests = 300;
    private BenchNet _net = null!;
    private HttpClient _client = null!;
    private string _url = "";
    private static readonly TimeSpan FramePeriod = TimeSpan.FromMilliseconds(4);
    private long _frames;
    private long _sequentialRuns;
    private long _pacedFrames;
    private long _pacedRuns;
    private long _mainThreadBytes;

    [GlobalSetup]
    public void SetUp()
    {
        _net = new BenchNet();
        _client = new HttpClient();
        _url = _net.Http + "/ok";
        BenchNet.Lua.DoString($$"""
            local H = Framework.Network.HttpUtils
            local url = '{{_url}}'
            done = 0
            local function chain(code)
                done = done + 1
                if done < {{Requests}} then H.Get(url, chain) end
            end
            function startChain() done = 0; H.Get(url, chain) end
            local function count() done = done + 1 end
            function startAll() done = 0; for i = 1, {{Requests}} do H.Get(url, count) end end
            """, "bench");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (_sequentialRuns > 0)
            Console.WriteLine($"// frames per sequential request, unpaced: {(double)_frames / (_sequentialRuns * Requests):0.00}");
        if (_sequentialRuns > 0)
            Console.WriteLine($"// main-thread bytes per sequential request: {(double)_mainThreadBytes / (_sequentialRuns * Requests):0}");
        if (_pacedRuns > 0)
            Console.WriteLine($"// frames per sequential request, 4 ms frames: {(double)_pacedFrames / (_pacedRuns * Requests):0.00}");
        _client.Dispose();
        _net.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public void BareSequential() => Task.Run(async () =>
    {
        for (int i = 0; i < Requests; i++)
            await _client.GetStringAsync(_url).ConfigureAwait(false);
    }).GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Requests)]
    public void FacadeSequential()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        BenchNet.Lua.DoString("startChain()", "bench");
        _frames += Pump();
        _mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _sequentialRuns++;
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public void FacadeSequentialPaced()
    {
        BenchNet.Lua.DoString("startChain()", "bench");
        _pacedFrames += Pump(FramePeriod);
        _pacedRuns++;
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public void BareConcurrent() => Task.Run(async () =>
    {
        var all = new Task[Requests];
        for (int i = 0; i < Requests; i++)
            all[i] = _client.GetStringAsync(_url);
        await Task.WhenAll(all).ConfigureAwait(false);
    }).GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Requests)]
    public void FacadeConcurrent()
    {
        BenchNet.Lua.DoString("startAll()", "bench");
        Pump();
    }

    // Read without compiling a chunk, so the pumping itself allocates nothing.
    private static double Done()
    {
        global::Brisle.LuaState lua = BenchNet.Lua;
        lua.GetGlobal("done");
        double done = lua.ToNumber(-1);
        lua.Pop(1);
        return done;
    }

    private int Pump(TimeSpan period = default)
    {
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Done() < Requests)
        {
            _net.Host.RunFrame();
            frames++;
            while (watch.Elapsed < period * frames)
                Thread.Sleep(0);
        }
        return frames;
    }
}
