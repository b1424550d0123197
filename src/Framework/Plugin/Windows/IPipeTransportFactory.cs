namespace Framework.Plugin.Windows;

/// <summary>
/// Opens the two roles of a pipe link by the pipe's full name ("\\.\pipe\" and the short name).
/// </summary>
public interface IPipeTransportFactory
{
    /// <summary>One attempt to open an existing pipe; none when nobody serves that name.</summary>
    IPipeTransport? TryOpen(string pipeName, int timeoutMs);

    /// <summary>
    /// Creates the pipe as its first and only instance; throws <see cref="PipeIOException"/> when the name
    /// is in use or cannot be created.
    /// </summary>
    IPipeListener Listen(string pipeName);
}
