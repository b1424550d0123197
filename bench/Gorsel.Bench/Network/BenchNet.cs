/*
 * Runs a headless game and a loopback web server in one process, so that network benchmarks have a
 * real peer. The constructor points process-wide settings at a fresh temporary folder, starts the
 * game, then starts the server and reads back its address, on which Http and Ws depend. Because
 * those settings are static, use one instance at a time and dispose it when done.
 */
using System.Net;
using System.Net.WebSockets;
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gorsel.Bench.Network;

/// <summary>
/// A started game over two tiny loose scripts (so the network modules have their host and a script
/// state exists) and a local Kestrel peer with "/ok" and a WebSocket echo on "/ws".
/// </summary>
public sealed class BenchNet : IDisposable
{
    private readonly WebApplication _peer;

    public BenchNet()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-bench-net-" + Guid.NewGuid().ToString("N"));
        string lua = Path.Combine(Root, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Init.lua"), "function OnLuaInit() end");
        File.WriteAllText(Path.Combine(lua, "Game.lua"), "Game = { OnGameStart = function() end }\nreturn Game");
        Application.SetDataDirectory(Path.Combine(Root, "data"));
        Application.PackagePath = Root;
        EngineLog.EchoToConsole = false;
        Host = new GameHost(new HeadlessGraphicsDevice(16, 16));
        LuaConst.LooseLuaDir = lua;
        // Stored before GameConfig.Initialize runs, so that start-up takes the loose scripts
        // written above and not bundles.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        new SceneObject("Steward").AddComponent<Steward>();
        Host.RunFrames(2);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Stopping waits for requests still running, and an open echo socket is one; this caps the
        // wait at a second.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _peer = builder.Build();
        _peer.UseWebSockets();
        _peer.Map("/ok", () => Results.Text("ok"));
        _peer.Map("/ws", async (HttpContext ctx) =>
        {
            using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
            byte[] buffer = new byte[64 * 1024];
            try
            {
                // A message larger than the 64 KiB buffer is echoed in pieces: 100,000 bytes take
                // at least two receives, and passing EndOfMessage along marks the last piece. The
                // reply is binary even when text came in.
                while (ws.State == WebSocketState.Open)
                {
                    WebSocketReceiveResult r = await ws.ReceiveAsync(buffer, ctx.RequestAborted);
                    if (r.MessageType == WebSocketMessageType.Close)
                        return;
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, r.EndOfMessage, ctx.RequestAborted);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        });
        // Off the main thread: the host's context is pumped only by frames, so awaits inside would never resume.
        Task.Run(() => _peer.StartAsync()).GetAwaiter().GetResult();
        // The slash is trimmed so that paths such as "/ok" can be appended. Ws relies on the
        // "http" prefix, whose four characters it cuts off.
        Http = _peer.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public string Root { get; }

    public GameHost Host { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Http { get; }

    /// <summary>"ws://127.0.0.1:port".</summary>
    public string Ws => "ws" + Http[4..];

    public static global::Brisle.LuaState Lua => LuaModule.Instance.MainState!;

    public void Dispose()
    {
        // The peer stops first, while the host still exists; the folder is deleted last, after the
        // host is disposed and the data directory reset.
        Task.Run(async () =>
        {
            await _peer.StopAsync();
            await _peer.DisposeAsync();
        }).GetAwaiter().GetResult();
        Host.Dispose();
        Application.SetDataDirectory(null);
        Directory.Delete(Root, recursive: true);
    }
}
