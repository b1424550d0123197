using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;

namespace Gorsel.Bench.Network;

/// <summary>
/// 1 KiB echo round trips: a script slot that sends the next message from its receive callback
/// (frames pumped as fast as they run), against a bare ClientWebSocket loop. Goals: at least 0.5 of
/// the bare rate; steady allocation at most the message plus 512 bytes per round trip.
/// </summary>
[MemoryDiagnoser]
public class WebSocketBenchmarks
{
    private const int RoundTrips = 200;
    private BenchNet _net = null!;
    private ClientWebSocket _bare = null!;
    private readonly byte[] _message = new byte[1024];
    private readonly byte[] _buffer = new byte[8192];

    [GlobalSetup]
    public void SetUp()
    {
        _net = new BenchNet();
        BenchNet.Lua.DoString($$"""
            WS = Framework.Network.WebSocketUtils
            msg = string.rep('x', 1024)
            n, target = 0, 0
            id = WS.Create(function(e) if e == 4 then connected = true end end,
                function(b) n = n + 1; if n < target then WS.Send(id, msg) end end, nil)
            WS.Connect(id, '{{_net.Ws}}/ws')
            """, "bench");
        while (BenchNet.Lua.DoString("return connected", "bench")[0] is not true)
            _net.Host.RunFrame();
        _bare = new ClientWebSocket();
        Task.Run(() => _bare.ConnectAsync(new Uri(_net.Ws + "/ws"), CancellationToken.None)).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _bare.Dispose();
        _net.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void BareClientWebSocket() => Task.Run(async () =>
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            await _bare.SendAsync(_message, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            ValueWebSocketReceiveResult r;
            do
                r = await _bare.ReceiveAsync(_buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
            while (!r.EndOfMessage);
        }
    }).GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void ScriptSlotEcho()
    {
        BenchNet.Lua.DoString("n, target = 0, 200; WS.Send(id, msg)", "bench");
        while (ReceivedCount() < RoundTrips)
            _net.Host.RunFrame();
    }

    // Read without allocating, so the loop's own check does not count against the slot.
    private static double ReceivedCount()
    {
        var lua = BenchNet.Lua;
        lua.GetGlobal("n");
        double n = lua.ToNumber(-1);
        lua.Pop(1);
        return n;
    }
}
