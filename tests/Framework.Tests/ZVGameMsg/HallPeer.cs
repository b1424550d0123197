using Framework.Plugin.Windows;
using Gorsel.Framework.Tests.Plugin.Windows;
using ZVGameMsg;

namespace Gorsel.Framework.Tests.ZVGameMsg;

/// <summary>
/// The game hall in a test: serves "ZVGAME" + PROCPARA, checks the greeting, sends enciphered
/// commands, reads the game's commands and can drop the link.
/// </summary>
public sealed class HallPeer : IDisposable
{
    private readonly IPipeListener _listener;
    private PipePeer? _link;

    public HallPeer(IPipeTransportFactory pipes, string procPara)
    {
        _listener = pipes.Listen(ZVNamedPipeClient.PipeNamePrefix + procPara);
        Accepted = Task.Run(() => PipePeer.Accept(_listener));
    }

    public Task<PipePeer> Accepted { get; }

    public PipePeer Link => _link ?? throw new InvalidOperationException("no game connected");

    /// <summary>Waits for the game, then reads and checks its greeting.</summary>
    public void AcceptGame()
    {
        Assert.True(Accepted.Wait(PipePeer.WaitMs), "the game did not connect");
        _link = Accepted.Result;
        byte[] header = _link.ReadBytes(PipeFrames.HeaderSize);
        Assert.True(PipeFrames.TryReadHeader(header, PipeLinkSettings.HeaderMask, ZVNamedPipeClient.MinBodyBytes, out int length));
        Assert.Equal(HallSettings.GreetingBytes, Crypter.Decrypt(_link.ReadBytes(length), HallSettings.CipherKeyBytes));
    }

    public void Send(int command, byte[] data) =>
        Link.WriteBytes(PipeFrames.CreateFrame(Crypter.Encrypt(PipeFrames.CreateBody(command, data), HallSettings.CipherKeyBytes), PipeLinkSettings.HeaderMask));

    public (int Command, byte[] Data) Read()
    {
        byte[] body = Crypter.Decrypt(Link.ReadFrameBody(), HallSettings.CipherKeyBytes);
        Assert.True(PipeFrames.TrySplitBody(body, out int command, out byte[] data));
        return (command, data);
    }

    public void Drop() => Link.Dispose();

    public void Dispose()
    {
        _link?.Dispose();
        _listener.Dispose();
    }
}
