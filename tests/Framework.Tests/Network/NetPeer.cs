/*
 * Hosts a real Kestrel server inside the test process whose URL selects the behaviour a client has
 * to cope with: a status, a delay, a dropped connection, a large or wrongly labelled body, or a
 * WebSocket exchange. The constructor registers one recording step in front of the routes, starts
 * the server and only then reads the ports it was given. Each request's body is read in full
 * there, queued as a Hit and passed on through ctx.Items. The queues fill on server threads and
 * are not cleared here, so users sharing a peer must tell their requests apart by URL.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gorsel.Framework.Tests.Network;

/// <summary>
/// A local HTTP and WebSocket peer on 127.0.0.1 (port 0), with an HTTPS twin on a self-signed
/// certificate. It records every request it sees. One per test class.
/// </summary>
public sealed class NetPeer : IDisposable
{
    private readonly WebApplication _app;

    public NetPeer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Keeps Dispose short when a request such as /slow is still open at shutdown.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX gives a certificate with its own copy of the key, so it stays
        // usable after key and made are disposed at the end of the constructor. It also avoids the
        // in-memory key that TLS on Windows cannot use.
        X509Certificate2 cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert));
        });
        _app = builder.Build();
        // Has to come before the routes, or their handlers could not accept WebSocket requests.
        _app.UseWebSockets();
        _app.Use(async (ctx, next) =>
        {
            using var body = new MemoryStream();
            // The request stream can be read only once, so handlers take the bytes from ctx.Items
            // instead.
            await ctx.Request.Body.CopyToAsync(body);
            // Queued before the handler runs, so a client that has its answer can rely on its hit
            // being there. The path includes the query, which lets HitsOn find a GUID placed in
            // it.
            Hits.Enqueue(new Hit(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, ctx.Request.Headers.ContentType.ToString(), body.ToArray(), ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
            ctx.Items["body"] = body.ToArray();
            await next();
        });
        _app.Map("/echo", (HttpContext ctx) => Results.Bytes((byte[])ctx.Items["body"]!, "text/plain"));
        _app.Map("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        _app.Map("/slow", async (HttpContext ctx, int ms) =>
        {
            try
            {
                // Waits at most 20 seconds, and stops as soon as the client hangs up.
                await Task.Delay(Math.Min(ms, 20000), ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return Results.Empty;
            }
            return Results.Text("slow");
        });
        _app.Map("/reset", (HttpContext ctx) =>
        {
            // Drops the connection without sending any response.
            ctx.Abort();
            return Results.Empty;
        });
        _app.Map("/big", (int bytes) => Results.Bytes(new byte[bytes], "application/octet-stream"));
        // An error status with a large body, declared ("length") or chunked.
        _app.Map("/errorbody/{code:int}", async (HttpContext ctx, int code, int bytes, bool chunked) =>
        {
            // Status and length must be set before the first write, which sends the headers.
            // Without a length Kestrel falls back to chunked transfer on HTTP/1.1.
            ctx.Response.StatusCode = code;
            if (!chunked)
                ctx.Response.ContentLength = bytes;
            byte[] block = new byte[64 * 1024];
            // A client may stop reading a large error page early, so a broken connection is an
            // expected end here.
            try
            {
                // The last block is cut to fit: 100000 bytes go out as 65536 and then 34464.
                for (int sent = 0; sent < bytes; sent += block.Length)
                    await ctx.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, bytes - sent)), ctx.RequestAborted);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
            }
        });
        // Claims a content encoding that its plain body does not have.
        _app.Map("/badenc/{encoding}/{code:int}", async (HttpContext ctx, string encoding, int code) =>
        {
            ctx.Response.StatusCode = code;
            ctx.Response.Headers.ContentEncoding = encoding;
            await ctx.Response.Body.WriteAsync("this body is not compressed at all"u8.ToArray());
        });
        _app.Map("/img/{w:int}x{h:int}.png", (int w, int h) => Results.Bytes(TestImages.Png(w, h), "image/png"));
        _app.Map("/ws", async (HttpContext ctx) => await WebSocketPeer.EchoAsync(ctx, this));
        _app.Map("/ws/split", async (HttpContext ctx) => await WebSocketPeer.SplitAsync(ctx));
        _app.Map("/ws/burst", async (HttpContext ctx) => await WebSocketPeer.BurstAsync(ctx));
        _app.Map("/ws/huge", async (HttpContext ctx) => await WebSocketPeer.HugeAsync(ctx));
        _app.Map("/ws/close", async (HttpContext ctx) => await WebSocketPeer.CloseAsync(ctx));
        // A constructor cannot await, so it blocks. With port 0 the real addresses are known only
        // once the server has started.
        _app.StartAsync().GetAwaiter().GetResult();
        ICollection<string> addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // Without the trailing slash, callers can append paths that begin with one.
        Http = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)).TrimEnd('/');
        Https = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)).TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Http { get; }

    /// <summary>"https://127.0.0.1:port" on a certificate nobody trusts.</summary>
    public string Https { get; }

    /// <summary>"ws://127.0.0.1:port".</summary>
    public string Ws => "ws" + Http[4..];

    /// <summary>
    /// Concurrent because server threads add to it while the test thread reads.
    /// </summary>
    public ConcurrentQueue<Hit> Hits { get; } = new();

    /// <summary>Close statuses the /ws echo saw from clients, in order.</summary>
    public ConcurrentQueue<WebSocketCloseStatus?> CloseStatuses { get; } = new();

    /// <summary>
    /// Returns a snapshot; requests that arrive later do not appear in it.
    /// </summary>
    public List<Hit> HitsOn(string pathStart) => [.. Hits.Where(h => h.Path.StartsWith(pathStart, StringComparison.Ordinal))];

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Path holds the query string as well, and Headers is looked up without regard to case.
    /// </summary>
    public sealed record Hit(string Method, string Path, string ContentType, byte[] Body, Dictionary<string, string> Headers);
}
