using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Framework.Network;

/// <summary>
/// Receives the whole messages of one open client on pool threads and hands each to the delivering
/// context (the main thread's) in arrival order. The receive loop stays on the threads that complete its
/// reads: the runtime pools the state of each read by thread, so reads started on the main thread and
/// finished on an I/O thread would miss that pool and allocate on every message. At most
/// <see cref="MaxQueuedMessages"/> messages wait for delivery; then the loop waits for room.
/// </summary>
internal sealed class WebSocketReceivePump
{
    /// <summary>Messages received but not yet delivered before the loop stops reading.</summary>
    public const int MaxQueuedMessages = 8;

    private static readonly ConcurrentBag<byte[]> s_buffers = [];
    private static readonly ConcurrentBag<MemoryStream> s_streams = [];
    private static readonly SendOrPostCallback s_deliver = static s => ((WebSocketReceivePump)s!).Deliver();

    private readonly ClientWebSocket _client;
    private readonly SynchronizationContext? _context;
    private readonly Action<ReadOnlySpan<byte>> _deliver;
    private readonly ConcurrentQueue<MemoryStream> _ready = new();
    private readonly ConcurrentQueue<MemoryStream> _free = new();
    private readonly SemaphoreSlim _room = new(MaxQueuedMessages, MaxQueuedMessages);
    private volatile bool _stopped;

    /// <param name="client">The open client to read.</param>
    /// <param name="context">Where messages are delivered; null delivers on the reading thread.</param>
    /// <param name="deliver">Called with each whole message, in order, in <paramref name="context"/>.</param>
    public WebSocketReceivePump(ClientWebSocket client, SynchronizationContext? context, Action<ReadOnlySpan<byte>> deliver)
    {
        _client = client;
        _context = context;
        _deliver = deliver;
    }

    /// <summary>How a receive loop ended.</summary>
    public enum EndKind
    {
        /// <summary>The peer closed, the client left the open state or the pump was stopped.</summary>
        Closed,

        /// <summary>A message grew past the cap; nothing of it was delivered.</summary>
        TooBig,

        /// <summary>A receive failed; <see cref="End.Error"/> holds why.</summary>
        Failed,
    }

    /// <summary>The end of a receive loop.</summary>
    public readonly record struct End(EndKind Kind, Exception? Error);

    /// <summary>
    /// Starts the loop on a pool thread; the task ends once the loop stopped. Messages received before the
    /// end are posted to the context before the task's own continuation can be, so an awaiter on that
    /// context sees them first.
    /// </summary>
    public Task<End> Start() => Task.Run(ReceiveLoopAsync);

    /// <summary>No further message is delivered or read (a read already waiting ends with the client).</summary>
    public void Stop() => _stopped = true;

    private async Task<End> ReceiveLoopAsync()
    {
        if (!s_buffers.TryTake(out byte[]? buffer))
            buffer = new byte[WebSocketInst.kSingleBufferSize];
        try
        {
            while (!_stopped && _client.State == WebSocketState.Open)
            {
                await _room.WaitAsync().ConfigureAwait(false);
                MemoryStream stream = TakeStream();
                End? end = null;
                while (end is null)
                {
                    ValueWebSocketReceiveResult r;
                    try
                    {
                        // No token: cancelling a receive aborts the socket, and a cancel must still send its
                        // close frame. A cancel ends the receive by closing and disposing the client instead.
                        r = await _client.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
                    {
                        end = new End(EndKind.Failed, e);
                        break;
                    }
                    if (r.MessageType == WebSocketMessageType.Close)
                        end = new End(EndKind.Closed, null);
                    else if (stream.Length + r.Count > WebSocketInst.MaxMessageBytes)
                        end = new End(EndKind.TooBig, null);
                    else
                    {
                        stream.Write(buffer, 0, r.Count);
                        Array.Clear(buffer, 0, r.Count);
                        if (r.EndOfMessage)
                            break;
                    }
                }
                if (end is { } e2)
                {
                    Recycle(stream);
                    return e2;
                }
                _ready.Enqueue(stream);
                if (_context is null)
                    Deliver();
                else
                    _context.Post(s_deliver, this);
            }
            return new End(EndKind.Closed, null);
        }
        finally
        {
            s_buffers.Add(buffer);
        }
    }

    // Runs in the delivering context: hands over every waiting message, then gives its room back.
    private void Deliver()
    {
        while (_ready.TryDequeue(out MemoryStream? stream))
        {
            if (!_stopped)
                _deliver(stream.GetBuffer().AsSpan(0, (int)stream.Length));
            Recycle(stream);
            _room.Release();
        }
    }

    /// <summary>Gives the pump's idle streams back to the shared pool (once the loop ended).</summary>
    public void ReturnStreams()
    {
        while (_free.TryDequeue(out MemoryStream? stream))
            s_streams.Add(stream);
    }

    private MemoryStream TakeStream()
    {
        if (_free.TryDequeue(out MemoryStream? stream) || s_streams.TryTake(out stream))
            return stream;
        return new MemoryStream();
    }

    // Streams that grew past the pooling limit are dropped instead of kept.
    private void Recycle(MemoryStream stream)
    {
        if (stream.Capacity > WebSocketInst.MaxPooledStreamBytes)
            return;
        WebSocketUtils.Clear(stream);
        _free.Enqueue(stream);
    }
}
