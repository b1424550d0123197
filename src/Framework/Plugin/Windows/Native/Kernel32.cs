/*
 * Source-generated P/Invoke declarations let managed code work with kernel32 handles and
 * overlapped I/O directly. A connect, read or write starts with a NativeOverlapped that holds an
 * event; WaitForSingleObject waits on that event, GetOverlappedResult gives the outcome, and
 * CancelIoEx asks for an early end. Each import saves the Win32 error, so a caller must read
 * Marshal.GetLastPInvokeError before the next import overwrites it. Handles are plain nint values
 * with no finalizer, so whoever holds one must close it.
 */
using System.Runtime.InteropServices;

namespace Framework.Plugin.Windows.Native;

/// <summary>
/// The kernel32 and advapi32 functions of the Windows pipe transport. Only
/// <see cref="Win32PipeTransport"/> and its listener call them, and only on Windows.
/// </summary>
internal static unsafe partial class Kernel32
{
    public const uint GENERIC_READ = 0x80000000;
    public const uint GENERIC_WRITE = 0x40000000;
    public const uint FILE_SHARE_READ = 1;
    public const uint FILE_SHARE_WRITE = 2;
    public const uint OPEN_EXISTING = 3;
    /// <summary>
    /// Same bits as GENERIC_WRITE, but for the flags argument; the compiler won't notice if the two
    /// are swapped, since both are uint.
    /// </summary>
    public const uint FILE_FLAG_OVERLAPPED = 0x40000000;
    /// <summary>
    /// Makes creation fail when the name already has an instance, so a second server cannot join an
    /// existing pipe.
    /// </summary>
    public const uint FILE_FLAG_FIRST_PIPE_INSTANCE = 0x00080000;
    public const uint PIPE_ACCESS_DUPLEX = 3;
    public const uint PIPE_TYPE_MESSAGE = 4;
    /// <summary>
    /// Reads stop at message ends; a buffer shorter than the message gets its first part and
    /// ERROR_MORE_DATA.
    /// </summary>
    public const uint PIPE_READMODE_MESSAGE = 2;
    public const uint PIPE_REJECT_REMOTE_CLIENTS = 8;
    public const int ERROR_BROKEN_PIPE = 109;
    /// <summary>
    /// Not a failure: the operation is still running, and its NativeOverlapped and buffer must stay
    /// valid until it ends.
    /// </summary>
    public const int ERROR_IO_PENDING = 997;
    public const int ERROR_MORE_DATA = 234;
    public const int ERROR_PIPE_NOT_CONNECTED = 233;
    /// <summary>
    /// The client arrived between creation and ConnectNamedPipe: the call returns false, yet the
    /// pipe is connected and there is nothing to wait for.
    /// </summary>
    public const int ERROR_PIPE_CONNECTED = 535;
    public const uint WAIT_OBJECT_0 = 0;
    public const uint WAIT_TIMEOUT = 258;
    public const uint SDDL_REVISION_1 = 1;

    /// <summary>
    /// Field order and sizes must match the native layout; with 8-byte pointers it takes 24 bytes,
    /// padding included, and nLength must carry that size.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SECURITY_ATTRIBUTES
    {
        public int nLength;
        public nint lpSecurityDescriptor;
        /// <summary>
        /// A four-byte Win32 BOOL, hence int; 0 keeps child processes from inheriting the handle.
        /// </summary>
        public int bInheritHandle;
    }

    /// <summary>
    /// Failure is INVALID_HANDLE_VALUE (-1), not 0, so a test against zero would miss it.
    /// </summary>
    [LibraryImport("kernel32.dll", EntryPoint = "CreateFileW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    public static partial nint CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateNamedPipeW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    public static partial nint CreateNamedPipe(string name, uint openMode, uint pipeMode, uint maxInstances,
        uint outBufferSize, uint inBufferSize, uint defaultTimeOut, SECURITY_ATTRIBUTES* security);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ConnectNamedPipe(nint pipe, NativeOverlapped* overlapped);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ReadFile(nint file, byte* buffer, uint length, uint* read, NativeOverlapped* overlapped);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool WriteFile(nint file, byte* buffer, uint length, uint* written, NativeOverlapped* overlapped);

    /// <summary>
    /// With wait true this blocks until the operation ends; with false an unfinished one returns
    /// false at once.
    /// </summary>
    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetOverlappedResult(nint file, NativeOverlapped* overlapped, uint* transferred,
        [MarshalAs(UnmanagedType.Bool)] bool wait);

    /// <summary>
    /// Copies or counts waiting bytes without removing them from the pipe.
    /// </summary>
    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool PeekNamedPipe(nint pipe, byte* buffer, uint size, uint* read, uint* totalAvailable, uint* leftThisMessage);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool FlushFileBuffers(nint file);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool CancelIoEx(nint file, NativeOverlapped* overlapped);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    public static partial uint WaitForSingleObject(nint handle, uint milliseconds);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool CloseHandle(nint handle);

    /// <summary>
    /// Unlike CreateFile, failure here is 0.
    /// </summary>
    [LibraryImport("kernel32.dll", EntryPoint = "CreateEventW", SetLastError = true)]
    public static partial nint CreateEvent(nint security, [MarshalAs(UnmanagedType.Bool)] bool manualReset,
        [MarshalAs(UnmanagedType.Bool)] bool initialState, nint name);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    public static partial nint LocalFree(nint memory);

    /// <summary>
    /// The system allocates the descriptor, and the caller must release it with LocalFree.
    /// </summary>
    [LibraryImport("advapi32.dll", EntryPoint = "ConvertStringSecurityDescriptorToSecurityDescriptorW", SetLastError = true,
        StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ConvertStringSecurityDescriptorToSecurityDescriptor(string sddl, uint revision,
        out nint descriptor, nint size);
}
