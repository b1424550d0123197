using System.Diagnostics;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

/// <summary>
/// The far end of a link in a test, on raw transport ends: it writes and reads whole frames (or any
/// bytes), waits for the other side to close, and drops the link. Every wait is bounded.
/// </summary>
public sealed class PipePeer : IDisposable
{
    public const int WaitMs = 2000;

    private PipePeer(IPipeTransport end)
    {
        End = end;
    }

    public IPipeTransport End { get; }

    /// <summary>Connects to a pipe the code under test serves, retrying until it exists.</summary>
    public static PipePeer Open(IPipeTransportFactory pipes, string pipeName)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < WaitMs)
        {
            if (pipes.TryOpen(pipeName, 500) is { } end)
                return new PipePeer(end);
            Thread.Sleep(2);
        }
        throw new TimeoutException($"no server on {pipeName}");
    }

    /// <summary>Serves a pipe and waits for the code under test to connect.</summary>
    public static PipePeer Accept(IPipeListener listener)
    {
        using var timeout = new CancellationTokenSource(WaitMs);
        return new PipePeer(listener.Accept(timeout.Token));
    }

    public void WriteBytes(byte[] bytes) => End.Write(bytes, WaitMs);

    public byte[] ReadBytes(int count)
    {
        var buffer = new byte[count];
        End.ReadExactly(buffer, WaitMs);
        return buffer;
    }

    /// <summary>Reads one frame's header and body (the header is not checked here).</summary>
    public byte[] ReadFrameBody()
    {
        byte[] header = ReadBytes(PipeFrames.HeaderSize);
        return ReadBytes(BitConverter.ToInt32(header, 0));
    }

    /// <summary>Whether the other side closes its end within the wait.</summary>
    public bool WaitForClose()
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < WaitMs)
        {
            try
            {
                int available = End.GetBytesAvailable();
                if (available > 0)
                    ReadBytes(available);
            }
            catch (PipeIOException e) when (e.IsBroken)
            {
                return true;
            }
            Thread.Sleep(2);
        }
        return false;
    }

    public void Dispose() => End.Close();
}
