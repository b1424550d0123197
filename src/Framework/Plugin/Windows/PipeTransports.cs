namespace Framework.Plugin.Windows;

/// <summary>The platform's pipes: Windows named pipes on Windows, Unix-domain sockets elsewhere.</summary>
public static class PipeTransports
{
    /// <summary>A fresh factory for this platform.</summary>
    public static IPipeTransportFactory Default =>
        OperatingSystem.IsWindows() ? new Win32PipeFactory() : new UnixSocketPipeFactory(UnixSocketPipeFactory.DefaultFolder);
}
