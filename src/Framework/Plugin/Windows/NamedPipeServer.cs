namespace Framework.Plugin.Windows;

/// <summary>
/// The server role: creates the pipe as its only instance (current user only) and waits for one
/// client. The wait lasts until a client comes or a disconnect cancels it.
/// </summary>
public sealed class NamedPipeServer : NamedPipeBase
{
    public NamedPipeServer(string name, IPipeTransportFactory transports) : base(name, transports)
    {
    }

    protected override IPipeTransport? DoConnect(CancellationToken cancellationToken)
    {
        IPipeListener listener;
        try
        {
            listener = Transports.Listen(m_pipeName);
        }
        catch (PipeIOException e)
        {
            throw new PipeIOException("管道连接失败: " + e.Message);
        }
        using (listener)
        {
            IPipeTransport pipe = listener.Accept(cancellationToken);
            WinIPCUtils.Log(m_pipeName + " Server已连接");
            return pipe;
        }
    }
}
