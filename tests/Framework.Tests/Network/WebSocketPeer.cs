/*
 * Plays the server side of WebSocket links, one handler per behaviour the client must cope with:
 * echoing, splitting, bursting, sending too much and closing. A handler accepts the handshake,
 * sends its fixed traffic, then keeps reading until the client's close frame arrives, because
 * returning would dispose the socket under the client. Errors from a broken or aborted link are
 * swallowed, since clients may leave midway. Only the echo handler reports back, by queuing close
 * statuses on the peer.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Gorsel.Framework.Tests.Network;

/// <summary>The WebSocket endpoints of <see cref="NetPeer"/>.</summary>
internal static class WebSocketPeer
{
    /// <summary>Echoes every whole message back as one binary message; records the client's close status.</summary>
    public static async Task EchoAsync(HttpContext ctx, NetPeer peer)
    {
        // Accepting a plain HTTP request as a WebSocket would throw, so it is turned away with 400
        // first.
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
        byte[] buffer = new byte[64 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult r;
                // One receive may return only part of a message, when it spans frames or exceeds
                // the buffer, so the parts are gathered until `EndOfMessage`.
                do
                {
                    r = await ws.ReceiveAsync(buffer, ctx.RequestAborted);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        // Queued before the reply, so the status is already there when the client
                        // sees its close answered. It is null if the close frame carried no
                        // status.
                        peer.CloseStatuses.Enqueue(r.CloseStatus);
                        // The client's close has already arrived, so sending this side's frame
                        // completes the handshake. No cancellation token is passed, so an aborted
                        // request does not cancel the reply.
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    message.Write(buffer, 0, r.Count);
                }
                while (!r.EndOfMessage);
                await ws.SendAsync(message.ToArray(), WebSocketMessageType.Binary, true, ctx.RequestAborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Sends one 12,000-byte message in 1,000-byte frames, then one 3-byte message, then waits for the close.</summary>
    public static async Task SplitAsync(HttpContext ctx)
    {
        using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
        byte[] message = Pattern(12000);
        try
        {
            // Only the last frame, `i == 11`, carries the end flag, so the client has to join
            // twelve frames into one message.
            for (int i = 0; i < 12; i++)
                await ws.SendAsync(message.AsMemory(i * 1000, 1000), WebSocketMessageType.Binary, i == 11, ctx.RequestAborted);
            await ws.SendAsync("end"u8.ToArray(), WebSocketMessageType.Binary, true, ctx.RequestAborted);
            await DrainAsync(ws, ctx.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Sends the messages "1" to "50" back to back, then waits for the close.</summary>
    public static async Task BurstAsync(HttpContext ctx)
    {
        using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
        try
        {
            for (int i = 1; i <= 50; i++)
                await ws.SendAsync(System.Text.Encoding.ASCII.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), WebSocketMessageType.Binary, true, ctx.RequestAborted);
            // Keeps the link open after the last send, so the client can read at its own pace.
            await DrainAsync(ws, ctx.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Sends a message of 2 MiB in 64 KiB frames, then waits for the close.</summary>
    public static async Task HugeAsync(HttpContext ctx)
    {
        using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
        byte[] frame = new byte[64 * 1024];
        try
        {
            // 32 frames of 64 KiB make 2 MiB. A client with a lower limit closes before the end,
            // and the failing send then lands in the catch.
            for (int i = 0; i < 32; i++)
                await ws.SendAsync(frame, WebSocketMessageType.Binary, i == 31, ctx.RequestAborted);
            await DrainAsync(ws, ctx.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Closes at once, cleanly, with 1000 and "server maintenance".</summary>
    public static async Task CloseAsync(HttpContext ctx)
    {
        using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
        try
        {
            // Sends only this side's close frame, which leaves the state at `CloseSent` until the
            // client answers.
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "server maintenance", ctx.RequestAborted);
            byte[] buffer = new byte[1024];
            // Receiving the client's close frame ends the `CloseSent` state and with it the loop;
            // data that arrives earlier is dropped.
            while (ws.State == WebSocketState.CloseSent)
                await ws.ReceiveAsync(buffer, ctx.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Bytes 0, 1, 2, ... 250, 0, 1, ... (mod 251, so frame edges are visible).</summary>
    public static byte[] Pattern(int length)
    {
        byte[] b = new byte[length];
        // 251 does not divide 1,000, so frames start at different values: the second begins at
        // 1000 % 251 = 247. A lost, repeated or swapped frame therefore breaks the sequence.
        for (int i = 0; i < length; i++)
            b[i] = (byte)(i % 251);
        return b;
    }

    /// <summary>
    /// Throws away data until the client closes, then answers the close. The caller handles the
    /// exceptions of a link that breaks instead.
    /// </summary>
    private static async Task DrainAsync(WebSocket ws, CancellationToken token)
    {
        byte[] buffer = new byte[1024];
        while (ws.State == WebSocketState.Open)
        {
            WebSocketReceiveResult r = await ws.ReceiveAsync(buffer, token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
        }
    }
}
