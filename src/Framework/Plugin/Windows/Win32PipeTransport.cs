using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using static Framework.Plugin.Windows.Native.Kernel32;

namespace Framework.Plugin.Windows;

/// <summary>
/// A pipe end on a Windows named-pipe handle opened for overlapped I/O, so every read, write and connect
/// wait ends by its time-out: the I/O is started, its event waited on, and on a time-out cancelled and
/// waited out before the buffer is released. Peek, flush and close as the pipe functions give them.
/// NOTE: built on every platform but exercised only on Windows.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed unsafe class Win32PipeTransport : IPipeTransport
{
    private nint _handle;

    /// <summary>Takes ownership of an open overlapped pipe handle.</summary>
    public Win32PipeTransport(nint handle)
    {
        if (handle == 0 || handle == NamedPipeBase.INVALID_HANDLE_VALUE)
            throw new ArgumentException("invalid pipe handle", nameof(handle));
        _handle = handle;
    }

    public bool IsOpen => _handle != NamedPipeBase.INVALID_HANDLE_VALUE;

    public int GetBytesAvailable()
    {
        uint available = 0;
        if (PeekNamedPipe(_handle, null, 0, null, &available, null))
            return (int)Math.Min(available, int.MaxValue);
        int error = Marshal.GetLastPInvokeError();
        if (error == ERROR_PIPE_NOT_CONNECTED)
            throw new PipeIOException("管道由大厅侧断开", isBroken: true);
        throw new PipeIOException("PeekNamedPipe failed, error=" + error, error == ERROR_BROKEN_PIPE);
    }

    public void ReadExactly(Span<byte> buffer, int timeoutMs)
    {
        uint read = 0;
        nint ev = CreateIoEvent();
        try
        {
            fixed (byte* p = buffer)
            {
                NativeOverlapped overlapped = default;
                overlapped.EventHandle = ev;
                if (!ReadFile(_handle, p, (uint)buffer.Length, &read, &overlapped))
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == ERROR_IO_PENDING)
                    {
                        Finish(&overlapped, ev, timeoutMs, &read, "接收数据超时(WaitForSingleObject), rt=", "接收数据失败(GetOverlappedResult), error=");
                    }
                    else if (error != ERROR_MORE_DATA)
                    {
                        throw new PipeIOException("接收数据失败(ReadFile), error=" + error, error is ERROR_BROKEN_PIPE or ERROR_PIPE_NOT_CONNECTED);
                    }
                    else
                    {
                        read = (uint)buffer.Length;
                    }
                }
            }
        }
        finally
        {
            CloseHandle(ev);
        }
        if (read != (uint)buffer.Length)
            throw new PipeIOException("接收数据长度有误");
    }

    public void Write(ReadOnlySpan<byte> frame, int timeoutMs)
    {
        uint written = 0;
        nint ev = CreateIoEvent();
        try
        {
            fixed (byte* p = frame)
            {
                NativeOverlapped overlapped = default;
                overlapped.EventHandle = ev;
                if (WriteFile(_handle, p, (uint)frame.Length, &written, &overlapped))
                {
                    if (!FlushFileBuffers(_handle))
                        throw new PipeIOException("发送数据失败(FlushFileBuffers), error=" + Marshal.GetLastPInvokeError());
                }
                else
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error != ERROR_IO_PENDING)
                        throw new PipeIOException("发送数据失败(WriteFile), error=" + error, error is ERROR_BROKEN_PIPE or ERROR_PIPE_NOT_CONNECTED);
                    Finish(&overlapped, ev, timeoutMs, &written, "发送数据超时(WaitForSingleObject), rt=", "发送数据失败(GetOverlappedResult), error=");
                }
            }
        }
        finally
        {
            CloseHandle(ev);
        }
        if (written != (uint)frame.Length)
            throw new PipeIOException("发送数据长度有误");
    }

    public void Close()
    {
        nint handle = Interlocked.Exchange(ref _handle, NamedPipeBase.INVALID_HANDLE_VALUE);
        if (handle != NamedPipeBase.INVALID_HANDLE_VALUE)
            CloseHandle(handle);
    }

    public void Dispose() => Close();

    /// <summary>A manual-reset event for one overlapped operation.</summary>
    internal static nint CreateIoEvent()
    {
        nint ev = CreateEvent(0, true, false, 0);
        return ev != 0 ? ev : throw new PipeIOException("CreateEvent failed, error=" + Marshal.GetLastPInvokeError());
    }

    /// <summary>Waits for a pending operation; on a time-out cancels it and waits it out before throwing.</summary>
    private void Finish(NativeOverlapped* overlapped, nint ev, int timeoutMs, uint* transferred, string timeoutMessage, string failMessage)
    {
        uint rt = WaitForSingleObject(ev, (uint)timeoutMs);
        if (rt != WAIT_OBJECT_0)
        {
            CancelIoEx(_handle, overlapped);
            // The kernel may still write to the buffer until the cancelled I/O has completed.
            GetOverlappedResult(_handle, overlapped, transferred, true);
            throw new PipeIOException(timeoutMessage + rt);
        }
        if (!GetOverlappedResult(_handle, overlapped, transferred, false))
        {
            int error = Marshal.GetLastPInvokeError();
            if (error != ERROR_MORE_DATA)
                throw new PipeIOException(failMessage + error, error is ERROR_BROKEN_PIPE or ERROR_PIPE_NOT_CONNECTED);
        }
    }
}
