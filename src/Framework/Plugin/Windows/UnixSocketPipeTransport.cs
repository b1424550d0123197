/*
 * Reads, writes and availability checks on a connected stream socket are turned into pipe
 * operations that report failure as PipeIOException. The transport owns the socket it is given and
 * disposes it in Close. A stream keeps no message borders, so ReadExactly gathers pieces until the
 * caller's buffer is full. IsBroken on the exception separates a lost connection from a timeout or
 * another error.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Framework.Plugin.Windows;

/// <summary>
/// A pipe end on a connected Unix-domain stream socket. <see cref="Socket.Available"/> is the peek; a
/// readable socket with nothing available is a peer that has closed its end.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnixSocketPipeTransport : IPipeTransport
{
    private readonly Socket _socket;
    /// <summary>
    /// Volatile so that a Close on one thread is seen by IsOpen on another.
    /// </summary>
    private volatile bool _closed;

    public UnixSocketPipeTransport(Socket socket)
    {
        _socket = socket ?? throw new ArgumentNullException(nameof(socket));
    }

    /// <summary>
    /// Tells only whether Close ran here; a peer that has gone shows up through GetBytesAvailable
    /// or a failed transfer.
    /// </summary>
    public bool IsOpen => !_closed;

    public int GetBytesAvailable()
    {
        try
        {
            int available = _socket.Available;
            if (available > 0 || !_socket.Poll(0, SelectMode.SelectRead))
                return available;
            // Readable: either bytes arrived since the first look, or the peer has closed (nothing ever will).
            available = _socket.Available;
            return available > 0 ? available : throw new PipeIOException("管道由大厅侧断开", isBroken: true);
        }
        catch (SocketException e)
        {
            throw new PipeIOException("PeekNamedPipe failed, error=" + (int)e.SocketErrorCode, IsBroken(e));
        }
        catch (ObjectDisposedException)
        {
            // The socket was disposed on this side; callers see the same broken state as when the
            // peer leaves.
            throw new PipeIOException("管道由大厅侧断开", isBroken: true);
        }
    }

    public void ReadExactly(Span<byte> buffer, int timeoutMs)
    {
        // One deadline covers the whole read, so a peer sending single bytes cannot extend it.
        // With 1,000,000,000 ticks a second, 2000 ms adds 2,000,000,000 ticks.
        long deadline = Stopwatch.GetTimestamp() + timeoutMs * Stopwatch.Frequency / 1000;
        int done = 0;
        try
        {
            while (done < buffer.Length)
            {
                int remainingMs = (int)((deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                // Poll takes microseconds in an int: the cap of 2,147,483 ms becomes
                // 2,147,483,000, which still fits.
                if (remainingMs <= 0 || !_socket.Poll(Math.Min(remainingMs, int.MaxValue / 1000) * 1000, SelectMode.SelectRead))
                    throw new PipeIOException($"接收数据超时, {done} of {buffer.Length} bytes after {timeoutMs} ms");
                int n = _socket.Receive(buffer[done..]);
                // Poll reported the socket readable, so zero bytes means the peer ended the
                // stream, not that data is late.
                if (n == 0)
                    throw new PipeIOException("接收数据长度有误", isBroken: true);
                done += n;
            }
        }
        catch (SocketException e)
        {
            throw new PipeIOException("接收数据失败(Receive), error=" + (int)e.SocketErrorCode, IsBroken(e));
        }
    }

    public void Write(ReadOnlySpan<byte> frame, int timeoutMs)
    {
        try
        {
            // The limit applies to the blocking Send below; for a socket, 0 means no limit.
            _socket.SendTimeout = timeoutMs;
            int sent = _socket.Send(frame);
            if (sent != frame.Length)
                throw new PipeIOException("发送数据长度有误");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
        {
            // Timeouts are caught ahead of the general case and leave IsBroken false.
            throw new PipeIOException($"发送数据超时, {timeoutMs} ms");
        }
        catch (SocketException e)
        {
            throw new PipeIOException("发送数据失败(Send), error=" + (int)e.SocketErrorCode, IsBroken(e));
        }
    }

    public void Close()
    {
        if (_closed)
            return;
        // Set before the socket goes away, so IsOpen is already false during shutdown; later calls
        // return above.
        _closed = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer: closing is all that is left.
        }
        _socket.Dispose();
    }

    public void Dispose() => Close();

    /// <summary>
    /// Only these codes mean the connection is gone; others are reported with IsBroken false.
    /// </summary>
    private static bool IsBroken(SocketException e) =>
        e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.NotConnected or SocketError.ConnectionAborted;
}
