/*
 * Checks UDP sends and exchanges made from Lua against two loopback sockets, one that records and
 * echoes what it receives and one that is never read. A test runs a Lua chunk whose callback
 * stores its result in globals, pumps frames until `okv` is set, then reads the globals back. The
 * echo loop runs on a pool task, so `_received` is shared between threads and is touched only
 * under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework.Network;

namespace Gorsel.Framework.Tests.Network;

public sealed class UdpModuleTests : NetTestBase
{
    private const string H = "local H = Framework.Network.HttpUtils\n";
    private readonly UdpClient _echo = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Bound but never read: the port exists, so a datagram sent here is accepted, yet no reply
    /// comes.
    /// </summary>
    private readonly UdpClient _silent = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly List<byte[]> _received = [];

    public UdpModuleTests() => _ = Task.Run(async () =>
    {
        try
        {
            // The loop has no exit of its own: disposing `_echo` makes the pending receive throw,
            // and the filtered catch then ends the task quietly.
            while (true)
            {
                UdpReceiveResult r = await _echo.ReceiveAsync();
                // Recorded before it is echoed, so a caller that has its reply can already find
                // the datagram in the list.
                lock (_received)
                    _received.Add(r.Buffer);
                await _echo.SendAsync(r.Buffer, r.RemoteEndPoint);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    });

    /// <summary>
    /// The sockets bind to port 0, which lets the system pick a free port, so the real number must
    /// be read back from the socket.
    /// </summary>
    private int EchoPort => ((IPEndPoint)_echo.Client.LocalEndPoint!).Port;

    private int SilentPort => ((IPEndPoint)_silent.Client.LocalEndPoint!).Port;

    public override void Dispose()
    {
        _echo.Dispose();
        _silent.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AnExchangeWithAnEchoPeerGivesTheTextBackAsUtf8()
    {
        Run(H + $"H.UpdSendAndRecv('127.0.0.1', {EchoPort}, 'héllo 中', function(ok, t) okv = ok; text = t end)");
        Assert.True(Pump(() => IsSet("okv")));
        Assert.Equal([true, "héllo 中"], Run("return okv, text"));
        lock (_received)
            Assert.Equal(Encoding.UTF8.GetBytes("héllo 中"), _received[0]);
    }

    [Fact]
    public void AnExchangeWithASilentPeerFailsAfterAboutThreeSeconds()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Run(H + $"H.UpdSendAndRecv('127.0.0.1', {SilentPort}, 'x', function(ok, t) okv = ok; text = t end)");
        Assert.True(Pump(() => IsSet("okv")));
        // Measured in real time. The lower bound tells a timeout from an immediate refusal; the
        // upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 2.5, 6);
        Assert.Equal([false, null], Run("return okv, text"));
    }

    [Theory]
    [InlineData(UdpModule.MaxDatagramBytes, true)]
    [InlineData(UdpModule.MaxDatagramBytes + 1, false)]
    public void ASendIsRefusedOverTheLargestDatagram(int size, bool expected)
    {
        // The letter `a` is one byte in UTF-8, so `size` is also the payload length in bytes.
        Run(H + $"H.UpdSend('127.0.0.1', {SilentPort}, string.rep('a', {size}), function(ok) okv = ok end)");
        Assert.True(Pump(() => IsSet("okv")));
        Assert.Equal(expected, Run("return okv")[0]);
    }

    [Fact]
    public void ANameThatDoesNotResolveGivesFalse()
    {
        // The `.invalid` top-level domain is reserved and never resolves, so the failure comes
        // from the name lookup.
        Run(H + "H.UpdSend('no-such-host.invalid', 9, 'x', function(ok) okv = ok end)");
        Assert.True(Pump(() => IsSet("okv")));
        Assert.Equal(false, Run("return okv")[0]);
    }

    [Fact]
    public void TheSharedSocketClosesAfterAMinuteIdleAndTheNextSendReopensIt()
    {
        // With a nil callback there is no `okv` to wait for; arrival at the echo peer is the sign
        // that the send happened.
        Run(H + $"H.UpdSend('127.0.0.1', {EchoPort}, 'one', nil)");
        UdpModule udp = UdpModule.Instance!;
        Assert.True(Pump(() => { lock (_received) return _received.Count == 1; }));
        Host.RunFrames(2);
        Assert.True(udp.HasCommonClient);
        Clock.Advance(59);
        Host.RunFrames(2);
        Assert.True(udp.HasCommonClient);
        // 59 + 2 = 61 seconds since the send, just past the idle minute, while the check at 59
        // still found the socket open.
        Clock.Advance(2);
        Host.RunFrames(2);
        Assert.False(udp.HasCommonClient);
        Run(H + $"H.UpdSend('127.0.0.1', {EchoPort}, 'two', function(ok) okv = ok end)");
        Assert.True(Pump(() => IsSet("okv")));
        Assert.Equal(true, Run("return okv")[0]);
        Assert.True(udp.HasCommonClient);
        Assert.True(Pump(() => { lock (_received) return _received.Count == 2; }));
        lock (_received)
            Assert.Equal("two", Encoding.UTF8.GetString(_received[^1]));
    }
}
