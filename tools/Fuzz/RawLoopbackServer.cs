using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// A loopback peer that answers every connection with the bytes of the input under test, whatever was asked,
/// then closes: as an HTTP server (the bytes are the whole response) or as a WebSocket server (a proper
/// handshake, then the bytes as frames). One listener for the process, on a free port.
/// </summary>
public sealed class RawLoopbackServer
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly bool _webSocket;
    private volatile byte[] _answer = [];

    /// <param name="webSocket">Complete a WebSocket handshake before sending the answer.</param>
    public RawLoopbackServer(bool webSocket)
    {
        _webSocket = webSocket;
        _listener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "fuzz peer" }.Start();
    }

    /// <summary>The port the server listens on.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The bytes every following connection is answered with.</summary>
    public byte[] Answer
    {
        set => _answer = value;
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket socket = _listener.AcceptSocket();
            byte[] answer = _answer;
            ThreadPool.QueueUserWorkItem(_ => Serve(socket, answer));
        }
    }

    private void Serve(Socket socket, byte[] answer)
    {
        using (socket)
        {
            try
            {
                socket.ReceiveTimeout = 1000;
                socket.SendTimeout = 1000;
                string request = ReadHead(socket);
                if (_webSocket)
                    socket.Send(Handshake(request));
                socket.Send(answer);
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // The client gave up first: nothing to answer.
            }
        }
    }

    // The request's head, up to the blank line (at most 16 KiB).
    private static string ReadHead(Socket socket)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 16 << 10 && socket.Receive(one) == 1)
        {
            head.Append((char)one[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                break;
        }
        return head.ToString();
    }

    private static byte[] Handshake(string request)
    {
        string key = "";
        foreach (string line in request.Split("\r\n"))
        {
            if (line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))
                key = line["Sec-WebSocket-Key:".Length..].Trim();
        }
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        return Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");
    }
}
