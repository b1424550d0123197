namespace Framework.Plugin.Windows;

/// <summary>
/// The server end of a pipe before a client arrives: one instance only, reachable by the current user
/// only. Disposing it removes the pipe name.
/// </summary>
public interface IPipeListener : IDisposable
{
    /// <summary>Waits for one client; cancelling throws <see cref="OperationCanceledException"/>.</summary>
    IPipeTransport Accept(CancellationToken cancellationToken);
}
