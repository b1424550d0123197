/*
 * Runs the Windows named-pipe transport against itself, with both ends in one process. Each test
 * listens on a fresh name; where a client is used, it opens the pipe before the server end is
 * accepted, so Accept finds it already connected and does not block the test thread.
 */
using System.Runtime.Versioning;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

[SupportedOSPlatform("windows")]
public sealed class Win32PipeTransportTests
{
    /// <summary>
    /// Pipe names are shared by all processes on the machine, so a GUID keeps parallel runs from
    /// meeting on one name.
    /// </summary>
    private static string NewName() => NamedPipeBase.PipePrefix + "gorsel-test-" + Guid.NewGuid().ToString("N");

    [WindowsFact]
    public void AFrameWrittenByOneEndIsReadWholeByTheOther()
    {
        var pipes = new Win32PipeFactory();
        string name = NewName();
        using IPipeListener listener = pipes.Listen(name);
        using IPipeTransport? client = pipes.TryOpen(name, 1000);
        Assert.NotNull(client);
        using IPipeTransport server = listener.Accept(CancellationToken.None);
        byte[] frame = PipeFrames.CreateFrame(PipeFrames.CreateBody(4, [1, 2, 3]), PipeLinkSettings.HeaderMask);
        client.Write(frame, 1000);
        // Waits for the whole frame to be counted before anything is read, then reads it in two
        // parts, header and body, as a link would.
        Assert.True(SpinWait.SpinUntil(() => server.GetBytesAvailable() == frame.Length, 1000));
        var header = new byte[PipeFrames.HeaderSize];
        server.ReadExactly(header, 1000);
        var body = new byte[frame.Length - header.Length];
        server.ReadExactly(body, 1000);
        Assert.Equal(frame, header.Concat(body).ToArray());
    }

    [WindowsFact]
    public void AReadWithNothingToReadEndsAtItsTimeOut()
    {
        var pipes = new Win32PipeFactory();
        string name = NewName();
        using IPipeListener listener = pipes.Listen(name);
        using IPipeTransport? client = pipes.TryOpen(name, 1000);
        using IPipeTransport server = listener.Accept(CancellationToken.None);
        // The client is connected but writes nothing, so the 200 ms limit is what ends the read.
        Assert.Throws<PipeIOException>(() => server.ReadExactly(new byte[4], 200));
    }

    [WindowsFact]
    public void ASecondInstanceOfAServedNameIsRefusedAndACancelledWaitEnds()
    {
        var pipes = new Win32PipeFactory();
        string name = NewName();
        using IPipeListener listener = pipes.Listen(name);
        Assert.Throws<PipeIOException>(() => pipes.Listen(name));
        using var cancel = new CancellationTokenSource(200);
        // No client ever connects, so the token's cancellation after 200 ms is what ends the wait.
        // ThrowsAny also accepts types derived from OperationCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => listener.Accept(cancel.Token));
    }

    [WindowsFact]
    public void APeerThatClosesIsSeenAsBroken()
    {
        var pipes = new Win32PipeFactory();
        string name = NewName();
        using IPipeListener listener = pipes.Listen(name);
        // Closed by hand below instead of by a using, because the close is what the test is about.
        IPipeTransport? client = pipes.TryOpen(name, 1000);
        using IPipeTransport server = listener.Accept(CancellationToken.None);
        client!.Close();
        // IsBroken is the flag by which PipePeer.WaitForClose recognises a closed peer, so the
        // exception type alone is not enough.
        Assert.True(Assert.Throws<PipeIOException>(() => server.GetBytesAvailable()).IsBroken);
    }
}
