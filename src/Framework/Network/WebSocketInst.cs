using System.Net.WebSockets;
using Brisle;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Network;

/// <summary>
/// One WebSocket slot. Once asked to connect it walks its URL group, waits a growing back-off of real
/// time before each attempt, receives one whole message after another while open and replaces its
/// client after certain failures, until cancelled or destroyed. Every failure a script can act on raises an
/// event with its reason (an unusable address, a refused certificate, a time-out); a clean close by the
/// server raises the close event and the slot reconnects. Messages are capped (<see cref="MaxMessageBytes"/>):
/// a longer one closes the link with 1009, raises the close event saying so and reconnects. The slot's
/// headers go with every handshake. Connects and sends time out after 10 s. All fields are touched on the
/// main thread only; every await resumes there.
/// </summary>
public sealed class WebSocketInst
{
    /// <summary>Size of a receive buffer.</summary>
    public const int kSingleBufferSize = 5120;

    /// <summary>Seconds after the last attempt's start beyond which the back-off starts again.</summary>
    public const float kResetRetryThreshold = 120f;

    /// <summary>Counted failures that make a new client.</summary>
    public const int kMaxExceptionCountBeforeReset = 3;

    public const int kEventConnectError = 1;
    public const int kEventRecvError = 2;
    public const int kEventSendError = 3;
    public const int kEventConnectSuccess = 4;

    /// <summary>Event: the link closed, by the server or because a message was too large; the reason says which.</summary>
    public const int kEventClosed = 5;

    /// <summary>Streams that grew beyond this are dropped after use instead of pooled.</summary>
    public const int MaxPooledStreamBytes = 64 * 1024;

    /// <summary>Time-out of one connect and of one send.</summary>
    public static readonly TimeSpan OperationTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Seconds to wait before a connect attempt, by back-off step (the last repeats).</summary>
    public static readonly IReadOnlyList<int> kRetryDelayList = [0, 2, 4, 6, 8, 16, 32, 64];

    private readonly SemaphoreSlim sendingSemaphore = new(1, 1);
    private readonly List<KeyValuePair<string, string>> headers = [];
    private LuaFunction? evtFunc;
    private LuaFunction? recvFunc;
    private LuaFunction? sendFunc;
    private CancellationTokenSource? curCTS;
    private float lastConnectTime = -1f;
    private int sendReqID;
    private int resetTrigger;
    private readonly System.Net.Security.RemoteCertificateValidationCallback tlsCheck;
    private volatile string? tlsRefusal;

    static WebSocketInst() => ResetRegistry.Register("WebSocketInst.MaxMessageBytes", static () => MaxMessageBytes = DefaultMaxMessageBytes);

    public WebSocketInst(LuaFunction? evt, LuaFunction? recv, LuaFunction? send)
    {
        evtFunc = evt;
        recvFunc = recv;
        sendFunc = send;
        // Decides as the platform does (no error, no link) and keeps the reason for the connect error event.
        tlsCheck = (_, certificate, chain, errors) =>
        {
            tlsRefusal = TlsFailure.Describe(errors, certificate, chain, HostOf(connectingUrl));
            return errors == System.Net.Security.SslPolicyErrors.None;
        };
    }

    /// <summary>Phase of a failure.</summary>
    public enum Timing
    {
        None = 0,
        Connecting = 1,
        Receiving = 2,
        Sending = 3,
    }

    /// <summary>The default message cap: 1 MiB.</summary>
    public const int DefaultMaxMessageBytes = 1 << 20;

    /// <summary>The largest message accepted, in bytes (a setting for every slot).</summary>
    public static int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    /// <summary>The slot's id in the factory.</summary>
    public int Id { get; init; }

    /// <summary>The current client, or null before the first connect and after a cancel.</summary>
    public ClientWebSocket? client { get; private set; }

    /// <summary>The back-off step.</summary>
    public int retryTimes { get; private set; }

    /// <summary>URL of the current or next connect attempt.</summary>
    public string? connectingUrl { get; private set; }

    /// <summary>Releases the old functions and stores the new ones.</summary>
    public void SetCallback(LuaFunction? evt, LuaFunction? recv, LuaFunction? send)
    {
        ClearCallback();
        evtFunc = evt;
        recvFunc = recv;
        sendFunc = send;
    }

    /// <summary>Releases and clears the three functions; no callback comes afterwards.</summary>
    public void ClearCallback()
    {
        evtFunc?.Dispose();
        recvFunc?.Dispose();
        sendFunc?.Dispose();
        evtFunc = recvFunc = sendFunc = null;
    }

    /// <summary>Releases the callbacks, then cancels.</summary>
    public void Destroy()
    {
        ClearCallback();
        _ = MainContext.Start(CancelAsync);
    }

    /// <summary>Starts the connect loop on one URL.</summary>
    public void Connect(string url) => Connect(new UrlGroup(url));

    /// <summary>Cancels whatever runs, makes a fresh client and starts the connect loop on the group.</summary>
    public void Connect(UrlGroup urlGroup)
    {
        ArgumentNullException.ThrowIfNull(urlGroup);
        _ = MainContext.Start(CancelAsync);
        InitClient();
        var cts = new CancellationTokenSource();
        curCTS = cts;
        _ = MainContext.Start(() => ConnectLoopAsync(urlGroup, cts.Token));
    }

    /// <summary>Stops the loop and closes an open client normally (1000), then disposes it.</summary>
    public async Task CancelAsync()
    {
        if (curCTS is { } cts)
        {
            cts.Cancel();
            curCTS = null;
        }
        connectingUrl = null;
        if (client is not { } c)
            return;
        client = null;
        if (c.State == WebSocketState.Open)
        {
            try
            {
                // NOTE: the client can only write a status code into its close frame, and 1005 ("no
                // status") must never be written on the wire: compliant peers fail the connection with a
                // protocol error instead of closing. A cancel therefore closes normally (1000).
                using var timeout = new CancellationTokenSource(OperationTimeout);
                await c.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
            {
                EngineLog.Log($"WEBSOCKET: [slot {Id}] close on cancel failed: {e.Message}");
            }
            // Disposing at once can reset the connection before the peer has read the close frame.
            DisposeLater(c);
            return;
        }
        c.Dispose();
    }

    /// <summary>Starts a send of one binary message; returns its request id (1..9999, then 0, 1...).</summary>
    public int Send(byte[]? bytes)
    {
        sendReqID++;
        int requestId = sendReqID % 10000;
        _ = MainContext.Start(static s => s.Slot.SendRoutineAsync(s.RequestId, s.Bytes), (Slot: this, RequestId: requestId, Bytes: bytes));
        return requestId;
    }

    /// <summary>Whether the client exists and is open.</summary>
    public bool IsConnected() => client?.State == WebSocketState.Open;

    /// <summary>
    /// Sets a request header of the slot's handshakes (nil removes it). The slot keeps its headers and sends
    /// them with every connect and reconnect from the next one on. A name or value the handshake cannot
    /// carry is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public void SetHeader(string key, string? value)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("WebSocketUtils.SetHeader: the header name is empty.", nameof(key));
        int at = headers.FindIndex(h => string.Equals(h.Key, key, StringComparison.OrdinalIgnoreCase));
        if (value is null)
        {
            if (at >= 0)
                headers.RemoveAt(at);
            return;
        }
        CheckHeader(key, value);
        if (at >= 0)
            headers[at] = new(key, value);
        else
            headers.Add(new(key, value));
    }

    // The client's own check of names and values, on a client that never connects.
    private static void CheckHeader(string key, string value)
    {
        using var probe = new ClientWebSocket();
        try
        {
            probe.Options.SetRequestHeader(key, value);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"WebSocketUtils.SetHeader: the header '{key}' cannot be sent: {e.Message}", nameof(key), e);
        }
    }

    /// <summary>The next attempt waits 0 s; the failure count starts again.</summary>
    public void ResetConnectTime()
    {
        retryTimes = 0;
        lastConnectTime = -1f;
        resetTrigger = 0;
    }

    /// <summary>Schedules the old client's disposal in a second and makes a fresh one carrying the slot's headers.</summary>
    public void InitClient()
    {
        if (client is { } old)
            DisposeLater(old);
        var fresh = new ClientWebSocket();
        fresh.Options.RemoteCertificateValidationCallback = tlsCheck;
        for (int i = 0; i < headers.Count; i++)
            fresh.Options.SetRequestHeader(headers[i].Key, headers[i].Value);
        client = fresh;
    }

    private static void DisposeLater(ClientWebSocket old) =>
        _ = Task.Delay(1000).ContinueWith(_ => old.Dispose(), TaskScheduler.Default);

    /// <summary>Seconds to wait before the next attempt.</summary>
    public int GetRetryDelay() => kRetryDelayList[Math.Min(retryTimes, kRetryDelayList.Count - 1)];

    private async Task ConnectLoopAsync(UrlGroup group, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                WebSocketState state = client?.State ?? WebSocketState.None;
                if (state == WebSocketState.Open)
                    await ReceiveWhileOpenAsync(token);
                else if (state == WebSocketState.Connecting)
                    await NetDelay.RealSeconds(0.1f, token);
                else
                {
                    connectingUrl = group.Get();
                    await ConnectOnceAsync(token);
                    connectingUrl = group.Next();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ConnectOnceAsync(CancellationToken token)
    {
        int delay = GetRetryDelay();
        if (delay > 0)
            await NetDelay.RealSeconds(delay, token);
        if (token.IsCancellationRequested)
            return;
        float now = Time.RealtimeSinceStartup;
        if (lastConnectTime + kResetRetryThreshold < now)
            retryTimes = 0;
        else
            retryTimes++;
        lastConnectTime = now;
        ClientWebSocket? c = client;
        if (!Uri.TryCreate(connectingUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            // The attempt still counts for the back-off, so a bad address is reported at a growing interval.
            Event(kEventConnectError, "not a WebSocket address: " + NetRequest.SafeUrl(connectingUrl));
            return;
        }
        tlsRefusal = null;
        try
        {
            if (c is null)
                throw new InvalidOperationException("the slot has no client");
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token);
            linked.CancelAfter(OperationTimeout);
            try
            {
                await c.ConnectAsync(uri, linked.Token);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new TimeoutException($"no answer within {OperationTimeout.TotalSeconds:0} s");
            }
            if (token.IsCancellationRequested || !ReferenceEquals(c, client))
                return;
            resetTrigger = 0;
            Event(kEventConnectSuccess, null);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ArgumentException)
        {
            string reason = tlsRefusal ?? Describe(e);
            EngineLog.Log($"WEBSOCKET: [slot {Id}] connect to {NetRequest.SafeUrl(connectingUrl)} failed: {reason}");
            if (token.IsCancellationRequested)
                return;
            InitClient();
            Event(kEventConnectError, reason);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that cannot connect again (or a cancel): replaced without an event.
            if (token.IsCancellationRequested)
                return;
            EngineLog.Log($"WEBSOCKET: [slot {Id}] cannot connect to {NetRequest.SafeUrl(connectingUrl)}: {e.Message}");
            InitClient();
        }
    }

    // The platform's message with its cause ("Unable to connect to the remote server: Connection refused").
    private static string Describe(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? e.Message + ": " + inner.Message : e.Message;

    private static string? HostOf(string? url) => Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.Host : null;

    // Receives message after message for as long as this client stays the slot's open one. The reads
    // run on pool threads (see WebSocketReceivePump); each message and the loop's end come back here.
    private async Task ReceiveWhileOpenAsync(CancellationToken token)
    {
        ClientWebSocket c = client!;
        WebSocketReceivePump? pump = null;
        pump = new WebSocketReceivePump(c, SynchronizationContext.Current, message =>
        {
            if (token.IsCancellationRequested || !ReferenceEquals(c, client))
            {
                pump!.Stop();
                return;
            }
            resetTrigger = 0;
            if (recvFunc is not null)
                ScriptCall.CallBytes(recvFunc, "WEBSOCKET", message);
        });
        WebSocketReceivePump.End end = await pump.Start();
        pump.Stop();
        pump.ReturnStreams();
        // A client already replaced (or taken by a cancel) ends its receive by being disposed; that is no failure.
        if (token.IsCancellationRequested || !ReferenceEquals(c, client))
            return;
        switch (end.Kind)
        {
            case WebSocketReceivePump.EndKind.TooBig:
                EngineLog.Log($"WEBSOCKET: [slot {Id}] a message over {MaxMessageBytes} bytes; closing with 1009.");
                await CloseQuietlyAsync(c, WebSocketCloseStatus.MessageTooBig, "message too big");
                if (!token.IsCancellationRequested && ReferenceEquals(c, client))
                {
                    Event(kEventClosed, $"message too big: over {MaxMessageBytes} bytes; closed with 1009");
                    InitClient();
                }
                break;
            case WebSocketReceivePump.EndKind.Closed when c.State == WebSocketState.CloseReceived:
                string reason = $"closed by the server: {(int?)c.CloseStatus ?? 1005} {c.CloseStatusDescription}".TrimEnd();
                EngineLog.Log($"WEBSOCKET: [slot {Id}] {reason}");
                await CloseQuietlyAsync(c, WebSocketCloseStatus.NormalClosure, null);
                if (!token.IsCancellationRequested && ReferenceEquals(c, client))
                {
                    Event(kEventClosed, reason);
                    InitClient();
                }
                break;
            case WebSocketReceivePump.EndKind.Failed when end.Error is WebSocketException e:
                EngineLog.Log($"WEBSOCKET: [slot {Id}] receive failed: {e.Message}");
                Event(kEventRecvError, Describe(e));
                HandleWSException(Timing.Receiving, e);
                break;
            case WebSocketReceivePump.EndKind.Failed:
                HandleException(Timing.Receiving);
                break;
        }
    }

    // Answers or sends a close frame, waiting at most a second; a link that is already gone is no failure.
    private async Task CloseQuietlyAsync(ClientWebSocket c, WebSocketCloseStatus status, string? description)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await c.CloseOutputAsync(status, description, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
            EngineLog.Log($"WEBSOCKET: [slot {Id}] close ({(int)status}) failed: {e.Message}");
        }
    }

    private async Task SendRoutineAsync(int requestId, byte[]? bytes)
    {
        bool ok = false;
        await sendingSemaphore.WaitAsync();
        try
        {
            ClientWebSocket? c = client;
            if (c is not null && c.State == WebSocketState.Open && bytes is not null)
            {
                await SendWithTimeoutAsync(c, bytes);
                ok = true;
                resetTrigger = 0;
            }
        }
        catch (WebSocketException e)
        {
            EngineLog.Log($"WEBSOCKET: [slot {Id}] send failed: {e.Message}");
            Event(kEventSendError, Describe(e));
            HandleWSException(Timing.Sending, e);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
            EngineLog.Log($"WEBSOCKET: [slot {Id}] send failed: {e.Message}");
            HandleException(Timing.Sending);
        }
        finally
        {
            sendingSemaphore.Release();
        }
        if (sendFunc is not null)
            ScriptCall.Call(sendFunc, "WEBSOCKET", requestId, ok);
    }

    // A cancellable token would send every message down the client's slow path (a registration and a state
    // machine each time), so the send runs without one and only a send still pending is timed. Running out
    // aborts the client, as cancelling a send would; the caller sees it as a cancellation.
    private static async ValueTask SendWithTimeoutAsync(ClientWebSocket c, byte[] bytes)
    {
        ValueTask pending = c.SendAsync(bytes.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
        if (pending.IsCompletedSuccessfully)
            return;
        Task send = pending.AsTask();
        try
        {
            await send.WaitAsync(OperationTimeout);
        }
        catch (TimeoutException)
        {
            c.Abort();
            _ = send.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            throw new OperationCanceledException("the send timed out");
        }
    }

    private void HandleWSException(Timing timing, WebSocketException e)
    {
        switch (timing)
        {
            case Timing.Receiving or Timing.Sending:
                if (e.WebSocketErrorCode is WebSocketError.NotAWebSocket or WebSocketError.ConnectionClosedPrematurely or WebSocketError.InvalidState)
                    InitClient();
                else
                    CountFailure();
                break;
            case Timing.Connecting:
                InitClient();
                break;
        }
    }

    private void HandleException(Timing timing)
    {
        switch (timing)
        {
            case Timing.Receiving or Timing.Sending:
                CountFailure();
                break;
            case Timing.Connecting:
                InitClient();
                break;
        }
    }

    private void CountFailure()
    {
        resetTrigger++;
        if (resetTrigger >= kMaxExceptionCountBeforeReset)
        {
            resetTrigger = 0;
            InitClient();
        }
    }

    private void Event(int evt, string? reason)
    {
        if (evtFunc is not null)
            ScriptCall.Call(evtFunc, "WEBSOCKET", evt, reason);
    }
}
