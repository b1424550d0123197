/*
 * Drives an IPCPortal as server or client while the test holds the other end of the socket through
 * a PipePeer. Commands arrive on the link's own threads and their callbacks turn them into text in
 * _calls, while each disconnect report stores its duration in _disconnects; the test thread takes
 * from both with bounded waits. The portal is made on first use, so a test that wants another
 * clock sets it before InitServer or InitClient. Frames on one link are handled in order, which
 * lets a good command sent last prove that the ones before it are finished.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.Versioning;
using System.Text;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

/// <summary>
/// The launcher link end to end over Unix-domain sockets, with the other end played by the test and
/// link time running 100 times faster than real time.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class IPCPortalTests : AppTestBase
{
    private const string Name = "launcher";
    private const string FullName = NamedPipeBase.PipePrefix + Name;
    private readonly UnixSocketPipeFactory _pipes;
    /// <summary>
    /// Read once, when Portal is first used; replacing it after that has no effect on the link.
    /// </summary>
    private IPipeClock _clock = new ScaledPipeClock();
    private IPCPortal? _portalOrNull;
    /// <summary>
    /// Filled by the link's callbacks and emptied by NextCall on the test thread, in the order the
    /// commands were handled.
    /// </summary>
    private readonly BlockingCollection<string> _calls = [];
    /// <summary>
    /// DisconnectDuration at each report, in milliseconds of link time.
    /// </summary>
    private readonly ConcurrentQueue<float> _disconnects = new();

    public IPCPortalTests()
    {
        _pipes = new UnixSocketPipeFactory(Path.Combine(Root, "pipes"));
        ExpectAnyLog();
    }

    // Made on first use, on the clock the test chose.
    private IPCPortal Portal => _portalOrNull ??= new IPCPortal(Name, _pipes, _clock);

    public override void Dispose()
    {
        // Runs on the pool because the awaits would otherwise resume on the test thread's context,
        // which is blocked here in Wait and runs no frames.
        Task.Run(async () =>
        {
            // Tests the field, not Portal, so that a test that never used the link does not create
            // one just to close it.
            if (_portalOrNull is not { } portal)
                return;
            // Disconnecting comes first because it lets the poll loop end; the loop is then
            // awaited so that it no longer uses the sockets when the base class cleans up.
            await portal.DisconnectAsync();
            if (portal.PollTask is { } loop)
                await loop;
        }).Wait(PipePeer.WaitMs);
        base.Dispose();
    }

    private void InitServer() => OnPool(() => Portal.InitServer(
        () => _disconnects.Enqueue(Portal.DisconnectDuration),
        hwnd => _calls.Add($"stop {hwnd}"),
        (hwnd, visible) => _calls.Add($"visible {hwnd} {visible}"),
        (hwnd, text) => _calls.Add($"text {hwnd} {text}"),
        (hwnd, uuid, title, content, yes, no) => _calls.Add($"box {hwnd} {uuid} {title} {content} {yes} {no}")));

    private void InitClient() => OnPool(() => Portal.InitClient(() => _disconnects.Enqueue(Portal.DisconnectDuration)));

    private static bool WaitUntil(Func<bool> condition, int timeoutMs) => SpinWait.SpinUntil(condition, timeoutMs);

    /// <summary>
    /// Gives "(none)" after the time-out, so a missing call fails the comparison with a readable
    /// value instead of blocking the test.
    /// </summary>
    private string NextCall() => _calls.TryTake(out string? call, PipePeer.WaitMs) ? call : "(none)";

    // The host's context on the test thread runs continuations only inside frames, so the link's loops
    // start on the pool, as from a thread without a context.
    private static void OnPool(Action start) => Assert.True(Task.Run(start).Wait(PipePeer.WaitMs));

    /// <summary>
    /// Builds a valid frame and then overwrites just the fields that were passed, so a test can
    /// spoil one field and keep the rest correct. In the frame the body length is at 0, the check
    /// at 4, the command at 12, the data length at 16 and the data from 20.
    /// </summary>
    private static byte[] Command(int code, string parameters, uint? check = null, int? dataLength = null, int? bodyLength = null)
    {
        byte[] data = Encoding.UTF8.GetBytes(parameters);
        byte[] frame = PipeFrames.CreateFrame(PipeFrames.CreateBody(code, data), PipeLinkSettings.HeaderMask);
        if (bodyLength is { } l)
            BinaryPrimitives.WriteInt32LittleEndian(frame, l);
        if (check is { } c)
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), c);
        if (dataLength is { } n)
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(16), n);
        return frame;
    }

    [Fact]
    public void CommandsFromTheLauncherReachTheActionsWithTheirValues()
    {
        InitServer();
        using PipePeer launcher = PipePeer.Open(_pipes, FullName);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the handle must be carried
        // as a whole number to come back unchanged.
        launcher.WriteBytes(Command(IPCPortal.kSetSpinnerVisible, "9007199254740993|True"));
        launcher.WriteBytes(Command(IPCPortal.kSetSpinnerText, "12|Loading 载入…"));
        launcher.WriteBytes(Command(IPCPortal.kShowConfirmBox, "12|u-1|Update|Download 30 MB?|Yes|Later"));
        // Lower-case "false" must parse too; the callback gets a bool, which prints as "False".
        launcher.WriteBytes(Command(IPCPortal.kSetSpinnerVisible, "12|false"));
        launcher.WriteBytes(Command(IPCPortal.kStopService, "12"));
        Assert.Equal("visible 9007199254740993 True", NextCall());
        Assert.Equal("text 12 Loading 载入…", NextCall());
        Assert.Equal("box 12 u-1 Update Download 30 MB? Yes Later", NextCall());
        Assert.Equal("visible 12 False", NextCall());
        Assert.Equal("stop 12", NextCall());
    }

    [Fact]
    public void ACommandWithAMissingExtraOrUnconvertiblePieceMakesNoCall()
    {
        InitServer();
        using PipePeer launcher = PipePeer.Open(_pipes, FullName);
        // Pairs of command number and parameters. The title with a bar splits "12|u|Title | with
        // bar|c|y|n" into seven pieces where the confirm box has six, and the entry after it has
        // five.
        string[][] bad =
        [
            ["1", "x12|True"], ["1", "12|maybe"], ["1", "12"], ["4", "12"], ["4", "12|a|b"],
            ["2", "12|u|Title | with bar|c|y|n"], ["2", "12|u|t|c|y"], ["99", ""], ["99", "12|7"], ["3", "12|1"], ["50", "12"],
        ];
        foreach (string[] c in bad)
            launcher.WriteBytes(Command(int.Parse(c[0]), c[1]));
        // A good command sent last: if a bad one had made a call, NextCall would return that call
        // first instead of "stop 5".
        launcher.WriteBytes(Command(IPCPortal.kStopService, "5"));
        Assert.Equal("stop 5", NextCall());
        Assert.Empty(_calls);
        // Unusable parameters are dropped without closing the link, unlike the broken frames in
        // BadFrames.
        Assert.True(Portal.IsConnected());
    }

    /// <summary>
    /// Each starts from command 99 with the one data byte "1", whose body is 4 + 4 + 1 + 4 = 13
    /// bytes. A data length of 6 needs at least 6 + 8 = 14 bytes and so cannot fit, while 5 still
    /// would.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "wrong check", Command(99, "1", check: 0xDEADBEEF) },
        { "negative data length", Command(99, "1", dataLength: -1) },
        { "data longer than the body", Command(99, "1", dataLength: 6) },
        // Only the header is sent: the link must refuse it without waiting for 70,000 bytes.
        { "body above 65536", Command(99, "1", bodyLength: 70000)[..12] },
    };

    /// <summary>
    /// The link must close on the bad frame without calling an action, then serve the same name
    /// again for a second launcher.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameClosesTheLinkWhichReconnects(string what, byte[] frame)
    {
        InitServer();
        using (PipePeer first = PipePeer.Open(_pipes, FullName))
        {
            first.WriteBytes(frame);
            Assert.True(first.WaitForClose(), what);
        }
        Assert.Empty(_calls);
        using PipePeer second = PipePeer.Open(_pipes, FullName);
        // A check of 0 is accepted without comparing it with the mask, so this command must get
        // through.
        second.WriteBytes(Command(IPCPortal.kStopService, "8", check: 0));
        Assert.Equal("stop 8", NextCall());
    }

    [Fact]
    public void AFailureCallbackAnsweringFalseKeepsThePipeOpen()
    {
        InitServer();
        using PipePeer launcher = PipePeer.Open(_pipes, FullName);
        Assert.True(WaitUntil(Portal.IsConnected, PipePeer.WaitMs));
        var failures = new ConcurrentQueue<string>();
        Portal.SetExceptionCallback(e =>
        {
            failures.Enqueue(e.Message);
            return false;
        });
        // Sends the refused header alone. Its 12 bytes are used up by the check, so the next frame
        // starts where the link reads its next header; a body sent after it would be taken for
        // that header.
        launcher.WriteBytes(Command(IPCPortal.kStopService, "1", check: 0xDEADBEEF)[..12]);
        launcher.WriteBytes(Command(IPCPortal.kStopService, "9"));
        Assert.Equal("stop 9", NextCall());
        // One failure and no disconnect report show that the callback's false left this same pipe
        // in use.
        Assert.Equal(["接收到的加密数据错误！"], failures);
        Assert.Empty(_disconnects);
    }

    [Fact]
    public void ADroppedLauncherIsReportedAtOnceAndTheServerWaitsForTheNextOne()
    {
        InitServer();
        using (PipePeer first = PipePeer.Open(_pipes, FullName))
        {
            first.WriteBytes(Command(IPCPortal.kStopService, "1"));
            Assert.Equal("stop 1", NextCall());
        }
        Assert.True(WaitUntil(() => !_disconnects.IsEmpty, PipePeer.WaitMs));
        // The duration is 0 because the report comes at the drop itself, not after a minute of
        // waiting. The second launcher's connection must add no further report.
        Assert.Equal([0f], _disconnects);
        using PipePeer second = PipePeer.Open(_pipes, FullName);
        second.WriteBytes(Command(IPCPortal.kStopService, "2"));
        Assert.Equal("stop 2", NextCall());
        Assert.Equal([0f], _disconnects);
    }

    [Fact]
    public void WithNoServerTheClientRetriesAndReportsAfterSixtySecondsAndAtEachRetryAfter()
    {
        InitClient();
        // 3000 ms of real time is 300 s on the scaled clock, well past the third report at 69 s.
        Assert.True(WaitUntil(() => _disconnects.Count >= 3, 3000));
        // Retries are 3 s of link time apart and a report needs more than 60 s, so 60000 is passed
        // over and 63000 is the first.
        Assert.Equal([63000f, 66000f, 69000f], _disconnects.Take(3));
        Assert.False(Portal.IsConnected());
    }

    [Fact]
    public void AServerWaitingOverSixtySecondsForItsFirstClientIsReportedOnceByTheWatchdog()
    {
        var clock = new ManualPipeClock();
        // Set before InitServer, which creates the portal with the clock it finds here.
        _clock = clock;
        InitServer();
        // A delay counts from the time at which it is requested. Advancing before the watchdog has
        // set its timer would leave that timer due a full wait later, and no report would come.
        Assert.True(WaitUntil(() => clock.Waiting > 0, PipePeer.WaitMs), "the watchdog set no timer");
        clock.Advance(IPCPortal.kWaitMaxTime);
        Assert.True(WaitUntil(() => !_disconnects.IsEmpty, 3000));
        // 100 s of link time more: still the one report of the one connect attempt.
        clock.Advance(100_000);
        Assert.Single(_disconnects);
    }

    [Fact]
    public void TheClientSendsCommandsAndRefusesATextHoldingABar()
    {
        using IPipeListener listener = _pipes.Listen(FullName);
        InitClient();
        using PipePeer launcher = PipePeer.Accept(listener);
        Assert.True(WaitUntil(Portal.IsConnected, PipePeer.WaitMs));

        // Nothing is written for the refused text: the first frame the launcher reads below is the
        // second box, with "A B".
        Assert.False(Portal.SendShowConfirmBox(3, "u", "A | B", "c", "y", "n"));
        Assert.True(Portal.SendShowConfirmBox(3, "u", "A B", "c", "y", "n"));
        Assert.True(PipeFrames.TrySplitBody(launcher.ReadFrameBody(), out int code, out byte[] data));
        Assert.Equal((IPCPortal.kShowConfirmBox, "3|u|A B|c|y|n"), (code, Encoding.UTF8.GetString(data)));

        // The stop command must reach the launcher before the pipe closes, so it is read first and
        // the close awaited after it. Later sends return false instead of throwing.
        Assert.True(Task.Run(() => Portal.SendStopServiceAndStopAsync(77)).Wait(PipePeer.WaitMs));
        Assert.True(PipeFrames.TrySplitBody(launcher.ReadFrameBody(), out code, out data));
        Assert.Equal((IPCPortal.kStopService, "77"), (code, Encoding.UTF8.GetString(data)));
        Assert.True(launcher.WaitForClose());
        Assert.False(Portal.IsConnected());
        Assert.False(Portal.SendSetSpinnerVisible(3, true));
    }
}
