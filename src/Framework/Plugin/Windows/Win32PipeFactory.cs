using System.Runtime.Versioning;
using static Framework.Plugin.Windows.Native.Kernel32;

namespace Framework.Plugin.Windows;

/// <summary>
/// Windows named pipes by their full names ("\\.\pipe\..."), opened and created for overlapped I/O.
/// NOTE: built on every platform but exercised only on Windows.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class Win32PipeFactory : IPipeTransportFactory
{
    public IPipeTransport? TryOpen(string pipeName, int timeoutMs)
    {
        nint handle = CreateFile(pipeName, GENERIC_READ | GENERIC_WRITE, FILE_SHARE_READ | FILE_SHARE_WRITE, 0,
            OPEN_EXISTING, FILE_FLAG_OVERLAPPED, 0);
        // No pipe of that name (or every instance busy): nothing to open on this attempt.
        return handle == NamedPipeBase.INVALID_HANDLE_VALUE ? null : new Win32PipeTransport(handle);
    }

    public IPipeListener Listen(string pipeName) => new Win32PipeListener(pipeName);
}
