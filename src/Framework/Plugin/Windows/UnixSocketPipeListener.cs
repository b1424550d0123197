using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Framework.Plugin.Windows;

/// <summary>
/// A listening Unix-domain socket that admits one client. A name some other server still listens on is
/// refused (the first-instance rule); a stale socket file left by a crashed server is replaced.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnixSocketPipeListener : IPipeListener
{
    private readonly string _path;
    private readonly Socket _socket;

    public UnixSocketPipeListener(string path)
    {
        _path = path;
        if (File.Exists(path))
        {
            if (IsServed(path))
                throw new PipeIOException($"pipe '{Path.GetFileName(path)}' is already served");
            File.Delete(path);
        }
        _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            _socket.Bind(new UnixDomainSocketEndPoint(path));
            _socket.Listen(1);
        }
        catch (SocketException e)
        {
            _socket.Dispose();
            throw new PipeIOException($"pipe '{Path.GetFileName(path)}' cannot be created, error={(int)e.SocketErrorCode}");
        }
    }

    public IPipeTransport Accept(CancellationToken cancellationToken)
    {
        try
        {
            Socket peer = _socket.AcceptAsync(cancellationToken).AsTask().GetAwaiter().GetResult();
            return new UnixSocketPipeTransport(peer);
        }
        catch (SocketException e)
        {
            throw new PipeIOException("连接失败, error=" + (int)e.SocketErrorCode);
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
            // Another listener may have replaced it; it is no longer ours to remove.
        }
    }

    private static bool IsServed(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
