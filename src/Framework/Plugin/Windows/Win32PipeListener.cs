/*
 * Serves one client on a pipe whose handle this object owns until Accept succeeds. The constructor
 * builds the access list and creates the pipe; Accept starts an overlapped connect, and
 * WaitForClient sits out the pending case while watching for cancellation. After a successful
 * Accept the transport owns the handle, so disposing the listener leaves the connection open.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Principal;
using static Framework.Plugin.Windows.Native.Kernel32;

namespace Framework.Plugin.Windows;

/// <summary>
/// A Windows named pipe created as its first and only instance, overlapped, message type, local
/// clients only, with an access list that admits the current user alone. <see cref="Accept"/> waits
/// for the client on the overlapped connect and hands the handle to the transport it returns.
/// NOTE: built on every platform but exercised only on Windows.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed unsafe class Win32PipeListener : IPipeListener
{
    /// <summary>
    /// Upper bound, in milliseconds, on how long a cancellation can go unnoticed during the wait.
    /// </summary>
    private const int CancelPollMs = 100;
    private nint _handle;

    public Win32PipeListener(string pipeName)
    {
        string? sid = WindowsIdentity.GetCurrent().User?.Value;
        // D:P is a protected access list that inherits nothing; its single entry allows (A)
        // generic all (GA) to this SID. Without a SID no pipe is created, rather than one with
        // default access.
        if (sid is null || !ConvertStringSecurityDescriptorToSecurityDescriptor($"D:P(A;;GA;;;{sid})", SDDL_REVISION_1, out nint descriptor, 0))
            throw new PipeIOException("pipe access list cannot be made, error=" + Marshal.GetLastPInvokeError());
        try
        {
            var security = new SECURITY_ATTRIBUTES
            {
                nLength = sizeof(SECURITY_ATTRIBUTES),
                lpSecurityDescriptor = descriptor,
            };
            _handle = CreateNamedPipe(pipeName,
                PIPE_ACCESS_DUPLEX | FILE_FLAG_OVERLAPPED | FILE_FLAG_FIRST_PIPE_INSTANCE,
                PIPE_TYPE_MESSAGE | PIPE_READMODE_MESSAGE | PIPE_REJECT_REMOTE_CLIENTS,
                1, 0, 0, 0, &security);
        }
        finally
        {
            // Needed only during creation, so it is released whether or not that succeeded.
            LocalFree(descriptor);
        }
        if (_handle == NamedPipeBase.INVALID_HANDLE_VALUE)
            throw new PipeIOException("CreateNamedPipe failed, error=" + Marshal.GetLastPInvokeError());
    }

    public IPipeTransport Accept(CancellationToken cancellationToken)
    {
        nint ev = Win32PipeTransport.CreateIoEvent();
        try
        {
            // Lives on this stack frame while the kernel may write to it, so the method must not
            // return before the connect has ended.
            NativeOverlapped overlapped = default;
            overlapped.EventHandle = ev;
            if (!ConnectNamedPipe(_handle, &overlapped))
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == ERROR_IO_PENDING)
                    WaitForClient(&overlapped, ev, cancellationToken);
                else if (error != ERROR_PIPE_CONNECTED)
                    throw new PipeIOException("连接失败, error=" + error);
            }
        }
        finally
        {
            CloseHandle(ev);
        }
        var pipe = new Win32PipeTransport(_handle);
        // Cleared only once the transport exists: if an earlier step throws, Dispose still closes
        // the handle.
        _handle = NamedPipeBase.INVALID_HANDLE_VALUE;
        return pipe;
    }

    public void Dispose()
    {
        // The exchange lets just one caller get the real handle, so repeated Dispose calls do not
        // close it twice.
        nint handle = Interlocked.Exchange(ref _handle, NamedPipeBase.INVALID_HANDLE_VALUE);
        if (handle != NamedPipeBase.INVALID_HANDLE_VALUE)
            CloseHandle(handle);
    }

    private void WaitForClient(NativeOverlapped* overlapped, nint ev, CancellationToken cancellationToken)
    {
        uint transferred = 0;
        while (WaitForSingleObject(ev, CancelPollMs) != WAIT_OBJECT_0)
        {
            if (!cancellationToken.IsCancellationRequested)
                continue;
            CancelIoEx(_handle, overlapped);
            // CancelIoEx only requests the end; this blocks until the kernel is done with the
            // overlapped structure and event, which Accept then gives up.
            GetOverlappedResult(_handle, overlapped, &transferred, true);
            // Leaves as OperationCanceledException, not PipeIOException, even if a client
            // connected just before the cancel.
            cancellationToken.ThrowIfCancellationRequested();
        }
        // The event only says that the connect ended; this tells whether it succeeded.
        if (!GetOverlappedResult(_handle, overlapped, &transferred, false))
            throw new PipeIOException("连接失败, error=" + Marshal.GetLastPInvokeError());
    }
}
