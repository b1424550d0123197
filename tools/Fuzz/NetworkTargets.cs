using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using Framework.Network;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// The network layer's readers of what a server sends: an HTTP response (status line, headers, chunked and
/// close-delimited bodies, content encodings) read by a request to memory and to a file, and WebSocket frames
/// read by a slot's receive loop. A loopback peer answers with the input; the documented outcome is that the
/// request or the loop ends once, by itself, with a result or an error.
/// </summary>
public static class NetworkTargets
{
    private static readonly Lazy<RawLoopbackServer> s_http = new(() => new RawLoopbackServer(webSocket: false));
    private static readonly Lazy<RawLoopbackServer> s_webSocket = new(() => new RawLoopbackServer(webSocket: true));
    private static string? s_folder;

    /// <summary>Raw HTTP responses: sized, chunked, close-delimited, compressed, an error and a redirect.</summary>
    public static IReadOnlyList<byte[]> HttpSeeds(string root)
    {
        byte[] text = Encoding.UTF8.GetBytes("hello, world");
        var seeds = new List<byte[]>
        {
            Response("200 OK", "Content-Type: text/plain\r\nContent-Length: 12", text),
            Response("200 OK", "Transfer-Encoding: chunked", Encoding.ASCII.GetBytes("5\r\nhello\r\n7\r\n, world\r\n0\r\n\r\n")),
            Response("200 OK", "Connection: close", text),
            Response("200 OK", "Content-Encoding: gzip", Compress(text, gzip: true)),
            Response("200 OK", "Content-Encoding: deflate\r\nContent-Length: 14", Compress(text, gzip: false)),
            Response("404 Not Found", "Content-Length: 9", Encoding.ASCII.GetBytes("not found")),
            Response("302 Found", "Location: /other\r\nContent-Length: 0", []),
        };
        return seeds;
    }

    /// <summary>WebSocket frames from the server (unmasked): text, binary, fragments, a ping, lengths of 16 and 64 bits, a close.</summary>
    public static IReadOnlyList<byte[]> WebSocketSeeds(string root) =>
    [
        [0x81, 0x05, .. "hello"u8],
        [0x82, 0x03, 1, 2, 3],
        [0x01, 0x03, .. "hel"u8, 0x80, 0x02, .. "lo"u8],
        [0x89, 0x00, 0x81, 0x02, .. "hi"u8],
        [0x81, 126, 0x00, 0x80, .. Enumerable.Repeat((byte)'a', 128)],
        [0x82, 127, 0, 0, 0, 0, 0, 0, 0, 4, 1, 2, 3, 4],
        [0x88, 0x02, 0x03, 0xE8],
    ];

    /// <summary>The input as the whole HTTP response to a text request, then to a download to a file.</summary>
    public static string Http(byte[] input)
    {
        var server = s_http.Value;
        server.Answer = input;
        string url = $"http://127.0.0.1:{server.Port}/fuzz";
        string text = Await(new NetRequest("GET", url) { TimeoutSeconds = 1 }, out _);
        string file = Path.Combine(Folder(), "fuzz.bin");
        var download = new NetRequest("GET", url) { TimeoutSeconds = 1, DownloadPath = file };
        string saved = Await(download, out bool ok);
        if (ok && !download.TryCommitDownload(out string? error))
            saved += " / not committed: " + error;
        return text + " / " + saved;
    }

    /// <summary>The input as the frames a WebSocket server sends after its handshake, read by a slot's receive loop.</summary>
    public static string WebSocket(byte[] input)
    {
        var server = s_webSocket.Value;
        server.Answer = input;
        using var client = new ClientWebSocket();
        try
        {
            if (!client.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/fuzz"), CancellationToken.None).Wait(TimeSpan.FromSeconds(1.5)))
                throw new FuzzFault("the handshake never completed");
        }
        catch (AggregateException ex) when (ex.InnerException is WebSocketException)
        {
            throw new FuzzFault("the loopback handshake failed: " + ex.InnerException.Message);
        }
        int messages = 0;
        var pump = new WebSocketReceivePump(client, null, _ => messages++);
        var loop = pump.Start();
        if (!loop.Wait(TimeSpan.FromSeconds(1.5)))
            throw new FuzzFault("the receive loop never ended after the peer closed");
        pump.ReturnStreams();
        var end = loop.Result;
        return $"{messages} messages, {end.Kind}" + (end.Error is { } e ? ": " + e.GetType().Name : "");
    }

    // Polls the request until it ends; a request that neither answers nor times out is a fault.
    private static string Await(NetRequest request, out bool ok)
    {
        using (request)
        {
            request.Send();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!request.IsDone)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(1.8))
                    throw new FuzzFault("a request never ended (no answer, no error, no time-out)");
                Thread.Sleep(1);
            }
            ok = request.Error is null;
            return ok ? $"{request.StatusCode} {request.Data?.Length ?? 0} bytes" : request.Error!;
        }
    }

    private static byte[] Response(string status, string headers, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}\r\n\r\n"), .. body];

    private static byte[] Compress(byte[] data, bool gzip)
    {
        using var ms = new MemoryStream();
        using (Stream z = gzip ? new GZipStream(ms, CompressionLevel.Fastest) : new ZLibStream(ms, CompressionLevel.Fastest))
            z.Write(data);
        return ms.ToArray();
    }

    private static string Folder() => s_folder ??= Directory.CreateTempSubdirectory("gorsel-fuzz-net-").FullName;
}
