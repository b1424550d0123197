using Brisle;
using Brisle.Binding;

namespace Framework.Network;

/// <summary>
/// The scripts' WebSocket facade: slots made with three callbacks (events, messages, send results)
/// and driven by id. A connected slot keeps itself connected with a growing back-off until it is
/// cancelled or destroyed. Events reach evtFunc(event, reason): 1 a connect failed, 2 a receive failed,
/// 3 a send failed (each with the reason, a refused certificate's among them), 4 connected (no reason), 5 the
/// link closed (by the server, with its status and text, or over a message larger than
/// <see cref="MaxMessageBytes"/>). Main thread; every callback comes on the main thread.
/// </summary>
[LuaBind]
public static class WebSocketUtils
{
    /// <summary>
    /// The largest message a slot accepts, in bytes, for every slot (default 1 MiB); a larger one closes the
    /// link with 1009 and raises event 5. Must be above 0.
    /// </summary>
    public static int MaxMessageBytes
    {
        get => WebSocketInst.MaxMessageBytes;
        set => WebSocketInst.MaxMessageBytes = value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "WebSocketUtils.MaxMessageBytes must be above 0.");
    }

    /// <summary>A new slot; returns its id (0, 1, 2, ... in creation order).</summary>
    public static int Create(LuaFunction? evtFunc, LuaFunction? recvFunc, LuaFunction? sendFunc) =>
        WebSocketFactory.Instance.CreateWebSocket(evtFunc, recvFunc, sendFunc);

    /// <summary>Releases the slot's callbacks, cancels it and removes it.</summary>
    public static void Destroy(int id) => WebSocketFactory.Instance.DestroyWebSocket(id);

    /// <summary>Sets a handshake header of the slot (nil removes it), sent with every later connect and reconnect.</summary>
    public static void SetHeader(int id, string key, string? value) => WebSocketFactory.Instance.GetWebSocket(id)?.SetHeader(key, value);

    /// <summary>Starts the connect loop on one URL.</summary>
    public static void Connect(int id, string url) => WebSocketFactory.Instance.GetWebSocket(id)?.Connect(url);

    /// <summary>Starts the connect loop on a URL group.</summary>
    public static void Connect(int id, UrlGroup urlGroup) => WebSocketFactory.Instance.GetWebSocket(id)?.Connect(urlGroup);

    /// <summary>Stops the connect loop and closes the client (normal closure, 1000).</summary>
    public static void Cancel(int id)
    {
        if (WebSocketFactory.Instance.GetWebSocket(id) is { } slot)
            _ = MainContext.Start(slot.CancelAsync);
    }

    /// <summary>Sends one binary message; returns the request id (0..9999), or -1 for an unknown slot.</summary>
    public static int Send(int id, byte[]? bytes) => WebSocketFactory.Instance.GetWebSocket(id)?.Send(bytes) ?? -1;

    /// <summary>Whether the slot exists and its client is open.</summary>
    public static bool IsConnected(int id) => WebSocketFactory.Instance.GetWebSocket(id)?.IsConnected() ?? false;

    /// <summary>The next connect attempt waits 0 s again.</summary>
    public static void ResetConnectTime(int id) => WebSocketFactory.Instance.GetWebSocket(id)?.ResetConnectTime();

    /// <summary>Zeroes the used part of a message stream and empties it (for pooled streams).</summary>
    [LuaIgnore]
    public static void Clear(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Only the written part can hold old message bytes; zeroing the whole capacity cost a full
        // pass over a possibly huge buffer on every message.
        Array.Clear(stream.GetBuffer(), 0, (int)stream.Length);
        stream.Position = 0;
        stream.SetLength(0);
    }
}
