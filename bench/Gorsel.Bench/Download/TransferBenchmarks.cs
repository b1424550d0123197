/*
 * Serves one random file from a loopback server started in setup and times two ways of downloading
 * it to disk. Both benchmarks fetch the same address and write to the same target path, one by a
 * blocking stream copy and the other by polling a WebRequest. The server and its folder live until
 * cleanup.
 */
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Networking;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Bench.Download;

/// <summary>
/// 64 MiB from the loopback patch server into a file: the engine's GET request (polled as the frame
/// loop polls it) against a plain HttpClient GET copied to a file.
/// </summary>
[MemoryDiagnoser]
public class TransferBenchmarks
{
    private const int Size = 64 << 20;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-bench-dl-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private PatchServerHost? _server;
    private string _url = "";
    private string _target = "";

    [GlobalSetup]
    public void SetUp()
    {
        Directory.CreateDirectory(Path.Combine(_root, "files"));
        var bytes = new byte[Size];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "files", "big.bin"), bytes);
        _server = PatchServerHost.StartAsync(_root).GetAwaiter().GetResult();
        _url = _server.FileBase + "big.bin";
        _target = Path.Combine(_root, "out.bin");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The server is stopped before its root folder is deleted, so it is no longer serving from
        // files that are going away.
        _server?.StopAsync().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long HttpClientToFile()
    {
        using HttpResponseMessage response = _http.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using Stream body = response.Content.ReadAsStream();
        // Create mode truncates the previous iteration's output, so the length returned below
        // counts this download only.
        using var file = new FileStream(_target, FileMode.Create, FileAccess.Write);
        body.CopyTo(file);
        return file.Length;
    }

    [Benchmark]
    public long WebRequestToFile()
    {
        using WebRequest request = WebRequest.Get(_url);
        request.SetDownloadFile(_target);
        request.Send();
        // The one-millisecond sleep sets how finely completion is noticed, so a finished request
        // may wait about that long before the loop ends.
        while (!request.IsDone)
            Thread.Sleep(1);
        request.WaitForWorker(10_000);
        return request.DownloadedBytes;
    }
}
