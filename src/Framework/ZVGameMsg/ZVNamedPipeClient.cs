using System.Collections.Concurrent;
using Framework.Plugin.Windows;
using Gorsel.Engine.Core;
using Kernel32 = Framework.Plugin.Windows.Native.Kernel32;

namespace ZVGameMsg;

/// <summary>
/// The game's end of the hall pipe "\\.\PIPE\ZVGAME" + PROCPARA. Frames carry a length check and a
/// body enciphered by <see cref="Crypter"/>; the first message after connecting is the hall greeting.
/// Pipe I/O runs on one worker thread (every read and write bounded by 5 s), so the game thread never
/// blocks on the hall: <see cref="UpdateMsg"/> drains what the worker received, on the caller's thread,
/// and <see cref="SendMsg"/> queues frames for the worker. A header is checked before its body is
/// read, so no frame above 65,536 bytes is read. Every failure ends the link; nothing reconnects.
/// </summary>
public sealed class ZVNamedPipeClient
{
    public static readonly nint INVALID_HANDLE_VALUE = -1;

    public const uint GENERIC_READ = Kernel32.GENERIC_READ;
    public const uint GENERIC_WRITE = Kernel32.GENERIC_WRITE;
    public const uint FILE_SHARE_READ = Kernel32.FILE_SHARE_READ;
    public const uint FILE_SHARE_WRITE = Kernel32.FILE_SHARE_WRITE;
    public const uint OPEN_EXISTING = Kernel32.OPEN_EXISTING;
    public const uint FILE_FLAG_OVERLAPPED = Kernel32.FILE_FLAG_OVERLAPPED;
    public const int ERROR_IO_PENDING = Kernel32.ERROR_IO_PENDING;
    public const int ERROR_MORE_DATA = Kernel32.ERROR_MORE_DATA;
    public const int ERROR_PIPE_NOT_CONNECTED = Kernel32.ERROR_PIPE_NOT_CONNECTED;
    public const uint WAIT_OBJECT_0 = Kernel32.WAIT_OBJECT_0;

    /// <summary>The pipe name before the PROCPARA value.</summary>
    public const string PipeNamePrefix = @"\\.\PIPE\ZVGAME";

    /// <summary>Time-out of every read and write, in milliseconds.</summary>
    public const int IoTimeoutMs = 5000;

    /// <summary>The smallest enciphered body.</summary>
    public const int MinBodyBytes = 16;

    private const int OpenRetryMs = 10;
    private const int IdlePollMs = 10;
    private const int WorkerJoinMs = IoTimeoutMs + 1000;

    private readonly IPipeTransportFactory _transports;
    private readonly IPipeClock _clock;
    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private readonly ConcurrentQueue<(int Command, byte[] Data, string? Failure)> _inbox = new();
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;
    private Thread? _worker;
    private IPipeTransport? m_pipeHandle;
    private string m_pipeName = PipeNamePrefix;
    private readonly IZVNamedPipeClientCallBack? m_callback;
    private volatile bool m_readyForNewMsg;

    public ZVNamedPipeClient(IZVNamedPipeClientCallBack? callback) : this(callback, PipeTransports.Default, SystemPipeClock.Instance)
    {
    }

    public ZVNamedPipeClient(IZVNamedPipeClientCallBack? callback, IPipeTransportFactory transports, IPipeClock clock)
    {
        m_callback = callback;
        _transports = transports ?? throw new ArgumentNullException(nameof(transports));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The full pipe name.</summary>
    public string Name => m_pipeName;

    /// <summary>Whether the pipe is open.</summary>
    public bool IsConnected => m_pipeHandle is { IsOpen: true };

    /// <summary>
    /// Opens the hall's pipe for <paramref name="procPara"/>, trying every 10 ms until
    /// <paramref name="timeoutMs"/> has passed, and sends the greeting. Blocks the caller meanwhile.
    /// </summary>
    public bool Connect(string procPara, int timeoutMs)
    {
        m_pipeName = PipeNamePrefix + procPara;
        long start = _clock.NowMs;
        IPipeTransport? pipe;
        try
        {
            while ((pipe = _transports.TryOpen(m_pipeName, IoTimeoutMs)) is null && _clock.NowMs - start < timeoutMs)
                _clock.Sleep(OpenRetryMs);
        }
        catch (PipeIOException e)
        {
            OnException(e.Message);
            return false;
        }
        if (pipe is null)
        {
            OnException("管道连接失败");
            return false;
        }
        m_pipeHandle = pipe;
        try
        {
            pipe.Write(CreateFrame(HallSettings.GreetingBytes), IoTimeoutMs);
        }
        catch (PipeIOException e)
        {
            OnException(e.Message);
            return false;
        }
        _stopping = false;
        _worker = new Thread(() => RunWorker(pipe)) { IsBackground = true, Name = "ZVGame pipe" };
        _worker.Start();
        m_readyForNewMsg = true;
        return true;
    }

    /// <summary>Hands what the worker received to the callback, in order; a failure ends the link.</summary>
    public void UpdateMsg()
    {
        if (!m_readyForNewMsg)
            return;
        while (m_readyForNewMsg && _inbox.TryDequeue(out (int Command, byte[] Data, string? Failure) item))
        {
            if (item.Failure is not null)
                OnException(item.Failure);
            else
                m_callback?.OnReceiveMsg(item.Command, item.Data);
        }
    }

    /// <summary>Queues one command for the hall; a failed write ends the link on a later update.</summary>
    public void SendMsg(int command, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsConnected)
            return;
        _outbox.Enqueue(CreateFrame(PipeFrames.CreateBody(command, data)));
        _wake.Set();
        EngineLog.Log($"ZVGAME: {m_pipeName} command {command} queued, {data.Length} bytes");
    }

    /// <summary>Writes what is queued, then closes the pipe and reports the end of the link.</summary>
    public void Disconnect()
    {
        if (!IsConnected)
            return;
        StopWorker();
        if (_inbox.FirstOrDefault(i => i.Failure is not null).Failure is { } failure)
        {
            OnException(failure);
            return;
        }
        Close();
    }

    private static byte[] CreateFrame(byte[] clearBody) =>
        PipeFrames.CreateFrame(Crypter.Encrypt(clearBody, HallSettings.CipherKeyBytes), PipeLinkSettings.HeaderMask);

    private void RunWorker(IPipeTransport pipe)
    {
        Span<byte> header = stackalloc byte[PipeFrames.HeaderSize];
        try
        {
            while (true)
            {
                while (_outbox.TryDequeue(out byte[]? frame))
                    pipe.Write(frame, IoTimeoutMs);
                if (_stopping)
                {
                    // What was queued before the stop still goes out.
                    while (_outbox.TryDequeue(out byte[]? frame))
                        pipe.Write(frame, IoTimeoutMs);
                    return;
                }
                if (pipe.GetBytesAvailable() == 0)
                {
                    _wake.WaitOne(IdlePollMs);
                    continue;
                }
                pipe.ReadExactly(header, IoTimeoutMs);
                if (!PipeFrames.TryReadHeader(header, PipeLinkSettings.HeaderMask, MinBodyBytes, out int length))
                    throw new PipeIOException("接收到的加密数据错误！");
                var body = new byte[length];
                pipe.ReadExactly(body, IoTimeoutMs);
                byte[] clear;
                try
                {
                    clear = Crypter.Decrypt(body, HallSettings.CipherKeyBytes);
                }
                catch (CrypterException e)
                {
                    throw new PipeIOException("解密后的数据格式错误！ " + e.Message);
                }
                if (!PipeFrames.TrySplitBody(clear, out int command, out byte[] data))
                    throw new PipeIOException("解密后的数据格式错误！");
                _inbox.Enqueue((command, data, null));
            }
        }
        catch (PipeIOException e)
        {
            _inbox.Enqueue((0, [], e.Message));
        }
        catch (ObjectDisposedException)
        {
            _inbox.Enqueue((0, [], "管道由大厅侧断开"));
        }
    }

    private void StopWorker()
    {
        _stopping = true;
        _wake.Set();
        Thread? worker = _worker;
        if (worker is not null && worker != Thread.CurrentThread && !worker.Join(WorkerJoinMs))
            EngineLog.Warning($"ZVGAME: {m_pipeName} worker did not stop within {WorkerJoinMs} ms; closing under it");
        _worker = null;
    }

    private void OnException(string message)
    {
        m_readyForNewMsg = false;
        EngineLog.Warning($"ZVGAME: {m_pipeName} failed: {message}");
        if (!IsConnected)
            return;
        StopWorker();
        Close();
    }

    private void Close()
    {
        m_readyForNewMsg = false;
        IPipeTransport? pipe = m_pipeHandle;
        m_pipeHandle = null;
        if (pipe is null)
            return;
        pipe.Close();
        _inbox.Clear();
        _outbox.Clear();
        m_callback?.OnConnectionBroken(this);
    }
}
