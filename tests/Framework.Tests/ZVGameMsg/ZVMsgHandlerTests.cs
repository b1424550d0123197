/*
 * Plays the game hall against a real ZVMsgHandler and checks what the game side is told. Most
 * tests begin with Connected, which has a hall listening before the handler is built, then lets
 * the hall accept and check the greeting. Hall traffic reaches the game only as Update is pumped,
 * so those tests send a frame, call UpdateUntil and compare the whole list in the recording
 * callback. Comparing the full list, rather than searching it, also catches extra or repeated
 * reports.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Framework.Plugin.Windows;
using Gorsel.Framework.Tests.Plugin.Windows;
using ZVGameMsg;

namespace Gorsel.Framework.Tests.ZVGameMsg;

/// <summary>The game-hall link end to end over Unix-domain sockets, with the hall played by the test.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ZVMsgHandlerTests : AppTestBase
{
    /// <summary>
    /// PROCPARA must equal Hall's default parameter, or the handler would look for a pipe that
    /// nobody serves. The two SECRET values are distinctive so the log test can search for them,
    /// and the new-connection row in HallCommands repeats them.
    /// </summary>
    private const string Login = "ID=player-1,Key=k-SECRET-77,PROCPARA=c,PfKey=p-SECRET-88";
    private readonly UnixSocketPipeFactory _pipes;
    private readonly RecordingHallCallback _game = new();
    private readonly List<HallPeer> _halls = [];

    public ZVMsgHandlerTests()
    {
        _pipes = new UnixSocketPipeFactory(Path.Combine(Root, "pipes"));
        ExpectAnyLog();
    }

    public override void Dispose()
    {
        // A test may already have dropped its link, so this can dispose the same PipePeer a second
        // time.
        foreach (HallPeer hall in _halls)
            hall.Dispose();
        base.Dispose();
    }

    private HallPeer Hall(string procPara = "c")
    {
        var hall = new HallPeer(_pipes, procPara);
        _halls.Add(hall);
        return hall;
    }

    /// <summary>
    /// The first element takes the program's place in the argument list; null leaves it alone
    /// there, as when the game is started without a login.
    /// </summary>
    private ZVMsgHandler Start(string? argument) =>
        new(_game, argument is null ? ["game.exe"] : ["game.exe", argument], _pipes, new ScaledPipeClock());

    /// <summary>
    /// The hall comes first because the handler connects while it is being constructed. Its
    /// greeting arrives and isInited is true without a single Update.
    /// </summary>
    private (ZVMsgHandler Handler, HallPeer Hall) Connected()
    {
        HallPeer hall = Hall();
        ZVMsgHandler handler = Start(Login);
        hall.AcceptGame();
        Assert.True(handler.isInited);
        return (handler, hall);
    }

    /// <summary>Runs updates until the game has seen <paramref name="count"/> calls (bounded).</summary>
    private void UpdateUntil(ZVMsgHandler handler, int count)
    {
        // Running out of time returns quietly instead of failing, so callers must assert on the
        // calls afterwards. The count is a minimum: one Update may add more.
        var watch = Stopwatch.StartNew();
        while (_game.Calls.Count < count && watch.ElapsedMilliseconds < PipePeer.WaitMs)
        {
            handler.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The third row mixes in noise: the unknown name Other is ignored, and id=z leaves ID at "a"
    /// because names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ID=a,Key=b,PROCPARA=c,PfKey=d")]
    [InlineData("PfKey=d,PROCPARA=c,Key=b,ID=a")]
    [InlineData("ID=a,Key=b=x,Key=b,Other=1,PROCPARA=c,PfKey=d,id=z")]
    public void TheCommandLineNamesThePipeAndTheLoginValuesInAnyOrder(string argument)
    {
        HallPeer hall = Hall();
        ZVMsgHandler handler = Start(argument);
        hall.AcceptGame();
        Assert.True(handler.isInited);
        // These values are static, so they outlive the handler and the next one built in the
        // process shares them.
        Assert.Equal(("a", "b", "c", "d"), (ZVMsgHandler.openID, ZVMsgHandler.openKey, ZVMsgHandler.pf, ZVMsgHandler.pfKey));
        Assert.Empty(_game.Calls);
    }

    /// <summary>
    /// In order: no argument at all, PfKey absent, PfKey empty, and PfKey with a second equals
    /// sign, which counts as missing too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ID=a,Key=b,PROCPARA=c")]
    [InlineData("ID=a,Key=b,PROCPARA=c,PfKey=")]
    [InlineData("ID=a,Key=b,PROCPARA=c,PfKey=d=e")]
    public void MissingLoginValuesAreReportedAndOpenNoPipe(string? argument)
    {
        HallPeer hall = Hall();
        ZVMsgHandler handler = Start(argument);
        Assert.Equal(["exception " + ZVMsgHandler.MissingArgumentsMessage], _game.Calls);
        Assert.False(handler.HasPipe);
        Assert.False(handler.isInited);
        // The hall is listening, so an attempted connection would complete Accepted; the wait
        // gives a late one 100 ms to show up.
        Assert.False(hall.Accepted.Wait(100));
    }

    [Fact]
    public void WithNoHallTheConnectGivesUpAfterItsTimeOut()
    {
        // The constructor itself waits out the time-out, so the report is there before any Update.
        ZVMsgHandler handler = Start(Login);
        Assert.Equal(["exception " + ZVMsgHandler.ConnectFailedMessage], _game.Calls);
        Assert.False(handler.HasPipe);
    }

    /// <summary>
    /// A boss key flag is true for 5 as well as 1-like values, but a one-byte body is too short and
    /// is dropped silently. A new connection's name loses its closing zero and becomes the last
    /// pair of the rebuilt login. Names with a comma or a path, and an empty one, are refused,
    /// since "x,Key=y" would otherwise add a second Key pair. Command 42 is unknown and ignored.
    /// </summary>
    public static TheoryData<int, byte[], string[]> HallCommands => new()
    {
        { ZVMsgHandler.kBossKey, [0, 0, 0, 0], ["boss False"] },
        { ZVMsgHandler.kBossKey, [5, 0, 0, 0], ["boss True"] },
        { ZVMsgHandler.kBossKey, [5], [] },
        { ZVMsgHandler.kBringToTop, [], ["top"] },
        { ZVMsgHandler.kNewConnection, Encoding.ASCII.GetBytes("abc\0"), ["start ID=player-1,Key=k-SECRET-77,PfKey=p-SECRET-88,PROCPARA=abc"] },
        { ZVMsgHandler.kNewConnection, Encoding.ASCII.GetBytes("x,Key=y\0"), ["exception " + ZVMsgHandler.NewConnectionInvalidMessage] },
        { ZVMsgHandler.kNewConnection, Encoding.ASCII.GetBytes("../x\0"), ["exception " + ZVMsgHandler.NewConnectionInvalidMessage] },
        { ZVMsgHandler.kNewConnection, [], ["exception " + ZVMsgHandler.NewConnectionInvalidMessage] },
        { ZVMsgHandler.kNewConnectionRefused, [], ["exception " + ZVMsgHandler.NewConnectionRefusedMessage] },
        { 42, [1, 2], [] },
    };

    [Theory]
    [MemberData(nameof(HallCommands))]
    public void HallCommandsReachTheGame(int command, byte[] data, string[] calls)
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        hall.Send(command, data);
        // Bring-to-top afterwards marks the end, and shows the link went on.
        hall.Send(ZVMsgHandler.kBringToTop, []);
        // For a row with no calls this waits for one, the closing "top"; a stray call from the
        // command would come before it and break the comparison.
        UpdateUntil(handler, calls.Length + 1);
        Assert.Equal([.. calls, "top"], _game.Calls);
        Assert.True(handler.HasPipe);
    }

    [Fact]
    public void GameExitSendsExitThenEndsTheLinkReportingPipeBrokenOnce()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        handler.GameExit();
        Assert.Equal((ZVMsgHandler.kGameExit, Array.Empty<byte>()), hall.Read());
        Assert.True(hall.Link.WaitForClose());
        Assert.Equal(["exception " + ZVMsgHandler.PipeBrokenMessage], _game.Calls);
        // The link has already ended, so neither a second exit nor an update may report it again.
        handler.GameExit();
        handler.Update();
        Assert.Single(_game.Calls);
    }

    [Fact]
    public void GameExitOnALinkTheHallHasDroppedEndsItOnceThroughTheFailure()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        // Dropping first makes the exit meet a dead link; the failure and the exit must still add
        // up to one report.
        hall.Drop();
        handler.GameExit();
        handler.GameExit();
        handler.Update();
        Assert.Equal(["exception " + ZVMsgHandler.PipeBrokenMessage], _game.Calls);
        Assert.False(handler.HasPipe);
    }

    [Fact]
    public void ANewConnectionRequestIsSentToTheHall()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        handler.ReqestNewConnection();
        Assert.Equal((ZVMsgHandler.kNewConnection, Array.Empty<byte>()), hall.Read());
    }

    [Fact]
    public void AHallThatDropsTheLinkIsReportedAsPipeBroken()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        hall.Drop();
        UpdateUntil(handler, 1);
        Assert.Equal(["exception " + ZVMsgHandler.PipeBrokenMessage], _game.Calls);
        Assert.False(handler.HasPipe);
    }

    /// <summary>
    /// The first two rows send a header without its body, so the length alone must end the link.
    /// The third has an acceptable length and fails only at deciphering.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "body of 8", Header(8) },
        // Only the header: refused before 70,000 bytes are waited for.
        { "body above 65536", Header(70000) },
        { "body that does not decipher", [.. Header(16), .. new byte[16]] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameFromTheHallEndsTheLink(string what, byte[] frame)
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        // Written raw, because Send would build a valid frame.
        hall.Link.WriteBytes(frame);
        UpdateUntil(handler, 1);
        Assert.Equal(["exception " + ZVMsgHandler.PipeBrokenMessage], _game.Calls);
        Assert.True(hall.Link.WaitForClose(), what);
    }

    [Fact]
    public void UpdateNeverWaitsForAFrameTheHallIsStillSending()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        byte[] body = Crypter.Encrypt(PipeFrames.CreateBody(ZVMsgHandler.kBringToTop, []), HallSettings.CipherKeyBytes);
        // The header carries the enciphered length, not that of the plain body.
        hall.Link.WriteBytes(Header(body.Length));
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++)
        {
            handler.Update();
            Thread.Sleep(5);
        }
        // Twenty updates while the body is missing; a read on the caller's thread would hold the first for 5 s.
        Assert.InRange(watch.ElapsedMilliseconds, 0, 2000);
        Assert.Empty(_game.Calls);
        // Completes the frame begun above, showing that the updates in between lost nothing of it.
        hall.Link.WriteBytes(body);
        UpdateUntil(handler, 1);
        Assert.Equal(["top"], _game.Calls);
    }

    [Fact]
    public void TheLoginKeysAndHallSecretsNeverReachTheLog()
    {
        (ZVMsgHandler handler, HallPeer hall) = Connected();
        hall.Send(ZVMsgHandler.kNewConnection, Encoding.ASCII.GetBytes("next\0"));
        UpdateUntil(handler, 1);
        handler.ReqestNewConnection();
        hall.Read();
        handler.GameExit();
        // One call is the start from the hall's new connection, the other the broken pipe reported
        // by GameExit.
        Assert.Equal(2, _game.Calls.Count);
        // The key's first 16 characters are searched for separately, to catch a shortened key in
        // the log.
        string[] secrets = ["k-SECRET-77", "p-SECRET-88", HallSettings.CipherKey, HallSettings.CipherKey[..16], HallSettings.Greeting];
        Assert.DoesNotContain(Messages, m => secrets.Any(s => m.Contains(s, StringComparison.Ordinal)));
        // Proves the log was really recorded, so the absence of secrets is not just an empty list;
        // the pipe name may appear.
        Assert.Contains(Messages, m => m.Contains("ZVGAMEc", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the header alone, so a test can announce a length it never delivers.
    /// </summary>
    private static byte[] Header(int length)
    {
        var header = new byte[PipeFrames.HeaderSize];
        PipeFrames.WriteHeader(header, length, PipeLinkSettings.HeaderMask);
        return header;
    }
}
