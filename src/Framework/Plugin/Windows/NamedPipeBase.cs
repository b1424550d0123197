namespace Framework.Plugin.Windows;

/// <summary>
/// The pipe work of the launcher link: connecting (by role, in <see cref="DoConnect"/>), frames with a
/// length check, reads and writes bounded by <see cref="IoTimeoutMs"/>, and one semaphore that keeps
/// connect, receive, send and disconnect from overlapping. Each operation runs on a worker task and never
/// throws to its caller: a failure is logged and closes the pipe (unless the failure callback keeps it).
/// Frames above <see cref="MAX_BYTES"/> are refused from their header, before their body is read.
/// </summary>
public abstract class NamedPipeBase
{
    /// <summary>The invalid handle value of the platform pipe functions.</summary>
    public static readonly nint INVALID_HANDLE_VALUE = -1;

    /// <summary>The largest frame body accepted.</summary>
    public const int MAX_BYTES = PipeFrames.MaxBodyBytes;

    /// <summary>Time-out of every read and write, in milliseconds.</summary>
    public const int IoTimeoutMs = 5000;

    public const uint GENERIC_READ = Native.Kernel32.GENERIC_READ;
    public const uint GENERIC_WRITE = Native.Kernel32.GENERIC_WRITE;
    public const uint FILE_SHARE_READ = Native.Kernel32.FILE_SHARE_READ;
    public const uint FILE_SHARE_WRITE = Native.Kernel32.FILE_SHARE_WRITE;
    public const uint OPEN_EXISTING = Native.Kernel32.OPEN_EXISTING;
    public const uint FILE_FLAG_OVERLAPPED = Native.Kernel32.FILE_FLAG_OVERLAPPED;
    public const int ERROR_IO_PENDING = Native.Kernel32.ERROR_IO_PENDING;
    public const int ERROR_MORE_DATA = Native.Kernel32.ERROR_MORE_DATA;
    public const int ERROR_PIPE_NOT_CONNECTED = Native.Kernel32.ERROR_PIPE_NOT_CONNECTED;
    public const uint WAIT_OBJECT_0 = Native.Kernel32.WAIT_OBJECT_0;

    /// <summary>The pipe prefix of full names.</summary>
    public const string PipePrefix = @"\\.\pipe\";

    private readonly Lock _connectLock = new();
    private CancellationTokenSource _connectCancel = new();
    private Func<Exception, bool>? exceptionCallback;

    /// <summary>The open pipe, or none when not connected.</summary>
    protected volatile IPipeTransport? m_pipeHandle;

    /// <summary>"\\.\pipe\" and the short name.</summary>
    protected readonly string m_pipeName;

    /// <summary>Admits one connect, receive, send or disconnect at a time.</summary>
    protected readonly SemaphoreSlim pipeSemaphore = new(1, 1);

    protected NamedPipeBase(string name, IPipeTransportFactory transports)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_pipeName = PipePrefix + name;
        Transports = transports ?? throw new ArgumentNullException(nameof(transports));
    }

    /// <summary>Where pipes are opened or created.</summary>
    protected IPipeTransportFactory Transports { get; }

    /// <summary>The full pipe name.</summary>
    public string Name => m_pipeName;

    /// <summary>Whether the pipe is open.</summary>
    public bool IsConnected => m_pipeHandle is { IsOpen: true };

    /// <summary>Asked after a failure whether to close the pipe (true closes); none always closes.</summary>
    public void SetExceptionCallback(Func<Exception, bool>? callback) => exceptionCallback = callback;

    /// <summary>True at once when connected; otherwise one connect attempt, which <paramref name="cancellationToken"/> or a disconnect ends.</summary>
    public Task<bool> Connect(CancellationToken cancellationToken = default) =>
        IsConnected ? Task.FromResult(true) : DoConnectAsync(cancellationToken);

    /// <summary>Under the semaphore, one connect attempt on a worker task; whether the pipe is now open.</summary>
    public async Task<bool> DoConnectAsync(CancellationToken cancellationToken = default)
    {
        CancellationToken disconnect;
        lock (_connectLock)
            disconnect = _connectCancel.Token;
        await pipeSemaphore.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(disconnect, cancellationToken);
            CancellationToken token = linked.Token;
            if (token.IsCancellationRequested)
                return IsConnected;
            await Task.Run(() =>
            {
                try
                {
                    m_pipeHandle = DoConnect(token);
                }
                catch (OperationCanceledException)
                {
                    // A disconnect ended the wait; nothing failed.
                }
                catch (Exception e)
                {
                    OnException(e);
                }
            }, CancellationToken.None).ConfigureAwait(false);
            return IsConnected;
        }
        finally
        {
            pipeSemaphore.Release();
        }
    }

    /// <summary>
    /// Opens (client) or creates and waits on (server) the pipe; none when there is nothing to connect to.
    /// Throws <see cref="PipeIOException"/> on failure and <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    protected abstract IPipeTransport? DoConnect(CancellationToken cancellationToken);

    /// <summary>Under the semaphore, at most one received command; none when nothing was waiting or on failure.</summary>
    public async Task<(int Command, byte[] Data)?> ReceiveMsgAsync()
    {
        await pipeSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(ReceiveMsg).ConfigureAwait(false);
        }
        finally
        {
            pipeSemaphore.Release();
        }
    }

    /// <summary>Under the semaphore, sends one command; false when not connected or on failure.</summary>
    public async Task<bool> SendMsgAsync(int command, byte[] data)
    {
        await pipeSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => SendMsg(command, data)).ConfigureAwait(false);
        }
        finally
        {
            pipeSemaphore.Release();
        }
    }

    /// <summary>Ends a pending connect wait, then under the semaphore closes an open pipe.</summary>
    public async Task DisconnectAsync()
    {
        lock (_connectLock)
        {
            _connectCancel.Cancel();
            _connectCancel.Dispose();
            _connectCancel = new CancellationTokenSource();
        }
        await pipeSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            IPipeTransport? pipe = m_pipeHandle;
            if (pipe is { IsOpen: true })
            {
                m_pipeHandle = null;
                pipe.Close();
                WinIPCUtils.Log(m_pipeName + ":管道主动断开");
            }
        }
        finally
        {
            pipeSemaphore.Release();
        }
    }

    private (int Command, byte[] Data)? ReceiveMsg()
    {
        IPipeTransport? pipe = m_pipeHandle;
        if (pipe is not { IsOpen: true })
            return null;
        try
        {
            if (pipe.GetBytesAvailable() == 0)
                return null;
            Span<byte> header = stackalloc byte[PipeFrames.HeaderSize];
            pipe.ReadExactly(header, IoTimeoutMs);
            if (!PipeFrames.TryReadHeader(header, PipeLinkSettings.HeaderMask, 0, out int length))
                throw new PipeIOException("接收到的加密数据错误！");
            if (length == 0)
                return (0, []);
            var body = new byte[length];
            pipe.ReadExactly(body, IoTimeoutMs);
            if (!PipeFrames.TrySplitBody(body, out int command, out byte[] data))
                throw new PipeIOException("解密后的数据格式错误！");
            return (command, data);
        }
        catch (Exception e)
        {
            OnException(e);
            return null;
        }
    }

    private bool SendMsg(int command, byte[] data)
    {
        IPipeTransport? pipe = m_pipeHandle;
        if (pipe is not { IsOpen: true })
            return false;
        // Only the code and length: data may carry texts the player typed.
        WinIPCUtils.Log(m_pipeName, "发送数据开始：", "command", command, "data", data.Length, "bytes");
        try
        {
            byte[] frame = PipeFrames.CreateFrame(PipeFrames.CreateBody(command, data), PipeLinkSettings.HeaderMask);
            pipe.Write(frame, IoTimeoutMs);
            WinIPCUtils.Log(m_pipeName, "发送数据成功：", "command", command, "frame", frame.Length, "bytes");
            return true;
        }
        catch (Exception e)
        {
            OnException(e);
            return false;
        }
    }

    /// <summary>Logs a failure and, unless the failure callback keeps it, closes the pipe.</summary>
    protected void OnException(Exception e)
    {
        WinIPCUtils.LogWarning("[ERROR]", m_pipeName, e.Message);
        IPipeTransport? pipe = m_pipeHandle;
        if (pipe is not { IsOpen: true } || !AskToClose(e))
            return;
        m_pipeHandle = null;
        pipe.Close();
    }

    private bool AskToClose(Exception e)
    {
        Func<Exception, bool>? callback = exceptionCallback;
        if (callback is null)
            return true;
        try
        {
            return callback(e);
        }
        catch (Exception inner)
        {
            WinIPCUtils.LogWarning("[ERROR]", m_pipeName, "failure callback failed:", inner.Message);
            return true;
        }
    }
}
