namespace Framework.Plugin.Windows;

/// <summary>The client role: opens the pipe another program created; none while nobody serves it.</summary>
public sealed class NamedPipeClient : NamedPipeBase
{
    public NamedPipeClient(string name, IPipeTransportFactory transports) : base(name, transports)
    {
    }

    protected override IPipeTransport? DoConnect(CancellationToken cancellationToken) =>
        Transports.TryOpen(m_pipeName, IoTimeoutMs);
}
