using BenchmarkDotNet.Attributes;
using Framework.Network;

namespace Gorsel.Bench.Network;

/// <summary>
/// GETs of a tiny body with 32 in flight: through the HTTP module (frames pumped as fast as they run)
/// against a bare HttpClient loop. The goal: the module reaches at least 0.8 of the bare rate.
/// </summary>
[MemoryDiagnoser]
public class HttpModuleBenchmarks
{
    private const int Requests = 256;
    private const int InFlight = 32;
    private BenchNet _net = null!;
    private HttpClient _client = null!;
    private int _started;
    private int _done;
    private DelegateResponseCallBack _next = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _net = new BenchNet();
        _client = new HttpClient();
        _next = (_, _) =>
        {
            _done++;
            StartOne();
        };
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _client.Dispose();
        _net.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public void BareHttpClient() => Task.Run(async () =>
    {
        int next = 0;
        var workers = new Task[InFlight];
        for (int w = 0; w < InFlight; w++)
        {
            workers[w] = Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) <= Requests)
                    await _client.GetStringAsync(_net.Http + "/ok").ConfigureAwait(false);
            });
        }
        await Task.WhenAll(workers).ConfigureAwait(false);
    }).GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Requests)]
    public void HttpModuleGets()
    {
        _started = 0;
        _done = 0;
        for (int i = 0; i < InFlight; i++)
            StartOne();
        while (_done < Requests)
            _net.Host.RunFrame();
    }

    private void StartOne()
    {
        if (_started >= Requests)
            return;
        _started++;
        HttpModule.Instance!.RequestGet(_net.Http + "/ok", _next, 1, 5f);
    }
}
