/*
 * Checks the WebSocket slots that scripts create, connect and destroy, against the peer's
 * endpoints. The `Slot` chunk makes a slot whose callbacks fill Lua tables; tests pump frames
 * until those tables show the expected events, then compare them. As the tests use them, event 1
 * is a failed connect, 4 a connect and 5 a close, so `4,5,4` reads as a link that closed and came
 * back. The clock is moved by hand to reach reconnect delays, and the peer is shared by the class,
 * so its counts are compared with a value taken earlier or a unique query.
 */
using System.Net.WebSockets;
using Framework.Network;
using Gorsel.Engine.Hosting;

namespace Gorsel.Framework.Tests.Network;

public sealed class WebSocketTests : NetTestBase, IClassFixture<NetPeer>
{
    /// <summary>
    /// `events`, `reasons` and `eventTimes` grow together, so one index describes one event.
    /// `tostring` matters for that: storing a nil reason would leave a gap and shift the later
    /// ones.
    /// </summary>
    private const string Slot = """
        WS = Framework.Network.WebSocketUtils
        events, eventTimes, reasons, msgs, sends = {}, {}, {}, {}, {}
        id = WS.Create(
            function(e, x) events[#events + 1] = e; reasons[#reasons + 1] = tostring(x); eventTimes[#eventTimes + 1] = Gorsel.Engine.Timing.Time.RealtimeSinceStartup end,
            function(b) msgs[#msgs + 1] = b end,
            function(r, ok) sends[#sends + 1] = tostring(r) .. ':' .. tostring(ok) end)
        """;

    private readonly NetPeer _peer;

    public WebSocketTests(NetPeer peer) => _peer = peer;

    public override void Dispose()
    {
        // The cap is static and would carry over into later tests, so it is restored before the
        // base class tears down.
        WebSocketInst.MaxMessageBytes = WebSocketInst.DefaultMaxMessageBytes;
        base.Dispose();
    }

    private static string Events() => (string)Run("return table.concat(events, ',')")[0]!;

    /// <summary>
    /// `i` counts from 1, as Lua tables do, so `Reason(2)` belongs to the second event.
    /// </summary>
    private static string Reason(int i) => (string)Run($"return reasons[{i}]")[0]!;

    private void Open(string path)
    {
        Run(Slot + $"WS.Connect(id, '{_peer.Ws}{path}')");
        // Only the first event is checked, as some endpoints close the link so soon that more
        // events may already follow.
        Assert.True(Pump(() => Events().StartsWith('4')), "not connected: " + Events());
    }

    /// <summary>
    /// The clock's head start, then the expected gaps: from start to first attempt, and from there
    /// between attempts. The delay grows to 64 seconds and stays there. With 200 seconds on the
    /// clock the first retry comes at once and the growth begins after it.
    /// </summary>
    public static TheoryData<double, int[]> BackOffs => new()
    {
        { 0, [0, 2, 4, 6, 8, 16, 32, 64, 64] },
        { 200, [0, 0, 2, 4, 6, 8] },
    };

    [Theory]
    [MemberData(nameof(BackOffs))]
    public void FailedConnectsWaitAGrowingBackOffOfRealTime(double clockAtStart, int[] waits)
    {
        // A first failed connect warms up the failure path, whose first run is slow enough to skew the clock.
        Run(Slot + $"WS.Connect(id, '{_peer.Ws}/status/404')");
        Assert.True(Pump(() => Events() == "1"));
        Run("WS.Destroy(id)");
        Clock.Advance(clockAtStart);
        // From here the clock moves only through `Advance`. The time scale of zero shows that the
        // delay does not follow scaled game time.
        Clock.StepPerFrame = 0;
        Gorsel.Engine.Timing.Time.TimeScale = 0f;
        try
        {
            Run(Slot + $"start = Gorsel.Engine.Timing.Time.RealtimeSinceStartup; WS.Connect(id, '{_peer.Ws}/status/404')");
            // Ids count from zero and the warm-up slot took 0, so this slot is 1.
            WebSocketInst slot = WebSocketFactory.Instance.GetWebSocket(1)!;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Real time stands still while an attempt is on the wire, so event times are attempt starts.
            while ((double)Run("return #events")[0]! < waits.Length && watch.Elapsed.TotalSeconds < 10)
            {
                // Steps of 0.1 seconds keep the measured gaps close to the real ones; the
                // stopwatch bounds the loop, because the test clock may stand still.
                if (slot.client?.State != WebSocketState.Connecting)
                    Clock.Advance(0.1);
                Host.RunFrame();
                Thread.Sleep(1);
            }
            Assert.All(Events().Split(','), e => Assert.Equal("1", e));
            // `start` goes in front, so `times[i + 1] - times[i]` is the wait numbered `i`, and n
            // waits need n + 1 times.
            object?[] times = Run("local t = {start}; for i, v in ipairs(eventTimes) do t[#t + 1] = v end; return unpack(t)");
            Assert.True(times.Length > waits.Length, "events: " + Events());
            for (int i = 0; i < waits.Length; i++)
                Assert.InRange((double)times[i + 1]! - (double)times[i]!, waits[i] - 0.01, waits[i] + 1.0);
        }
        finally
        {
            Gorsel.Engine.Timing.Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void AMessageSplitOverFramesArrivesWholeAndOnce()
    {
        Open("/ws/split");
        Assert.True(Pump(() => (double)Run("return #msgs")[0]! >= 2));
        // Rebuilds in Lua the same bytes as `WebSocketPeer.Pattern(12000)`.
        Run("local t = {} for i = 0, 11999 do t[#t + 1] = string.char(i % 251) end; pattern = table.concat(t)");
        Assert.Equal([12000.0, true, "end"], Run("return #msgs[1], msgs[1] == pattern, msgs[2]"));
        // A message delivered twice would appear during these frames.
        Host.RunFrames(10);
        Assert.Equal(2.0, Run("return #msgs")[0]);
    }

    [Fact]
    public void MessagesArrivingFasterThanFramesComeInOrderAndOnce()
    {
        Open("/ws/burst");
        // No frame runs until the reader has filled its queue: it must wait for room, not drop or reorder.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Context!.PendingCount >= WebSocketReceivePump.MaxQueuedMessages, 10_000),
            "the reader did not fill its queue");
        // Pumping makes room in the full queue, so the reader can go on to the rest of the 50
        // messages.
        Assert.True(Pump(() => (double)Run("return #msgs")[0]! >= 50));
        Host.RunFrames(10);
        string expected = string.Join(',', Enumerable.Range(1, 50));
        Assert.Equal(expected, Run("return table.concat(msgs, ',')")[0]);
    }

    [Fact]
    public void AnEchoComesBackAndTheSendIsReported()
    {
        Open("/ws");
        // 3 bytes x 400 = 1,200. Zero and 255 are included because text handling would cut or
        // alter them.
        Run("sent = WS.Send(id, string.rep('\\0\\1\\255', 400))");
        Assert.True(Pump(() => (double)Run("return #msgs")[0]! >= 1));
        Assert.Equal([1.0, "1:true", 1200.0, true], Run("return sent, sends[1], #msgs[1], msgs[1] == string.rep('\\0\\1\\255', 400)"));
    }

    [Fact]
    public void AMessageOverTheCapClosesWith1009SaysSoInTheCloseEventAndReconnects()
    {
        Open("/ws/huge");
        Assert.True(Pump(() => Events().StartsWith("4,5,4", StringComparison.Ordinal)), "events: " + Events());
        Assert.Equal(0.0, Run("return #msgs")[0]);
        // The second event is the close, so its reason must carry both the text and the status.
        Assert.Contains("message too big", Reason(2), StringComparison.Ordinal);
        Assert.Contains("1009", Reason(2), StringComparison.Ordinal);
    }

    /// <summary>
    /// 4,000 bytes against a cap of 4,000 arrive; against 3,999 they are one byte over, so the link
    /// closes and no message is delivered.
    /// </summary>
    [Theory]
    [InlineData(4000, "4", 1.0)]
    [InlineData(3999, "4,5", 0.0)]
    public void ScriptsSetTheMessageCap(int cap, string events, double messages)
    {
        Run($"Framework.Network.WebSocketUtils.MaxMessageBytes = {cap}");
        Open("/ws");
        Run("WS.Send(id, string.rep('x', 4000))");
        Assert.True(Pump(() => Events() == events && (double)Run("return #msgs")[0]! == messages), "events: " + Events());
        Assert.Equal((double)cap, Run("return Framework.Network.WebSocketUtils.MaxMessageBytes")[0]);
        // Zero is refused as a cap with an error to the script.
        Assert.ThrowsAny<Exception>(() => Run("Framework.Network.WebSocketUtils.MaxMessageBytes = 0"));
    }

    [Fact]
    public void ACleanCloseFromTheServerRaisesTheCloseEventWithItsReasonAndTheSlotReconnects()
    {
        Open("/ws/close");
        Assert.True(Pump(() => Events().StartsWith("4,5,4", StringComparison.Ordinal)), "events: " + Events());
        Assert.Contains("1000", Reason(2), StringComparison.Ordinal);
        Assert.Contains("server maintenance", Reason(2), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/ws")]
    [InlineData("not an address")]
    public void AnAddressThatCannotBeUsedRaisesAConnectErrorWithTheReason(string url)
    {
        // `Connect` itself does not throw for a bad address; the failure comes through the event
        // callback, like that of a refused connection.
        Run(Slot + $"WS.Connect(id, '{url}')");
        Assert.True(Pump(() => Events().StartsWith('1')), "events: " + Events());
        Assert.Contains("not a WebSocket address", Reason(1), StringComparison.Ordinal);
    }

    [Fact]
    public void CancelClosesNormallyAndStopsTheLoop()
    {
        Open("/ws");
        int before = _peer.CloseStatuses.Count;
        Run("WS.Cancel(id)");
        // The slot counts as disconnected at once, before the close frame has reached the peer.
        Assert.Equal(false, Run("return WS.IsConnected(id)")[0]);
        Assert.True(Pump(() => _peer.CloseStatuses.Count > before), string.Join(" / ", Messages.Where(m => m.Contains("WebSocket", StringComparison.Ordinal))));
        // A close frame carrying 1005 is a protocol error to the peer; it must see an orderly close.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, _peer.CloseStatuses.Last());
        // Ten seconds would cover the first retry delay, so an unchanged `4` shows that no
        // reconnect ran and that a cancel raises no close event.
        Clock.Advance(10);
        Host.RunFrames(30);
        Assert.Equal("4", Events());
    }

    [Fact]
    public void NoCallbackComesAfterDestroy()
    {
        Open("/ws");
        // Send, destroy and clearing happen in one chunk, so whatever lands in the new tables was
        // delivered after the destroy.
        Run("WS.Send(id, 'late'); WS.Destroy(id); destroyed = true; msgs, events = {}, {}");
        // This slot is destroyed while it is failing and retrying. `gone` keeps failures reported
        // before the destroy out of the count.
        Run($"""
            waiting = WS.Create(function(e) if gone then events[#events + 1] = e end end, nil, nil)
            WS.Connect(waiting, '{_peer.Ws}/status/404')
            """);
        Assert.True(Pump(() => _peer.HitsOn("/status/404").Count > 0));
        Run("WS.Destroy(waiting); gone = true");
        Clock.Advance(10);
        // Here the pump is expected to run out: true would mean a late callback arrived.
        Assert.False(Pump(() => (double)Run("return #msgs + #events")[0]! > 0, 1));
        Assert.Equal(false, Run("return WS.IsConnected(id)")[0]);
    }

    [Fact]
    public void AReloadDestroysEverySlotAndTheReloadedScriptsStartAtIdZero()
    {
        // Made inside a frame task, as a game's login flow does: one open link, one retrying a dead address.
        Run(Slot + $"""
            StartFrameTask(function()
                WaitFrames(1)
                WS.Connect(id, '{_peer.Ws}/ws')
                retrying = WS.Create(function(e) events[#events + 1] = 'r' .. e end, nil, nil)
                WS.Connect(retrying, '{_peer.Ws}/status/404')
            end)
            """);
        Assert.True(Pump(() => Events().Contains('4') && Events().Contains("r1")), "events: " + Events());
        int closes = _peer.CloseStatuses.Count;
        Run("Framework.Tools.LuaToolkit.ReloadGame()");
        Host.RunFrames(3);
        Assert.Empty(WebSocketFactory.Instance.instDict);
        // The slots vanish from the table straight away, but the close still has to cross the
        // network, so it is pumped for.
        Assert.True(Pump(() => _peer.CloseStatuses.Count > closes), "the open link was not closed");
        int attempts = _peer.HitsOn("/status/404").Count;
        // 200 seconds exceed the longest back-off of 64, so a retry loop that outlived the reload
        // would reach the peer again.
        Clock.Advance(200);
        Assert.False(Pump(() => _peer.HitsOn("/status/404").Count > attempts, 1.5));
        Assert.Equal(0.0, Run("return Framework.Network.WebSocketUtils.Create(nil, nil, nil)")[0]);
        // The reload must also leave no warning or error in the log.
        Assert.DoesNotContain(Log, l => l.Type != Gorsel.Engine.Core.LogType.Log);
    }

    [Fact]
    public void TwentyOpenCloseRoundsLeaveNoSlotOrLinkBehind()
    {
        int closes = _peer.CloseStatuses.Count;
        for (int i = 0; i < 20; i++)
        {
            Open("/ws");
            Run("WS.Destroy(id)");
        }
        // Destroying removes the slot at once; the peer's closes arrive later and are counted by
        // pumping.
        Assert.Empty(WebSocketFactory.Instance.instDict);
        Assert.True(Pump(() => _peer.CloseStatuses.Count >= closes + 20), $"closed {_peer.CloseStatuses.Count - closes} of 20");
    }

    [Fact]
    public void HeadersSetBeforeTheFirstConnectGoWithEveryConnectAndReconnect()
    {
        // The tag goes into the query, so only handshakes of this test are counted.
        string tag = Guid.NewGuid().ToString("N");
        // The huge message closes the link and the slot reconnects on its own: that handshake carries them too.
        Run(Slot + $"WS.SetHeader(id, 'X-Token', 'abc'); WS.SetHeader(id, 'X-Gone', 'x'); WS.SetHeader(id, 'X-Gone', nil); WS.Connect(id, '{_peer.Ws}/ws/huge?h={tag}')");
        // Two hits are the script's connect and the reconnect after the oversized message. Setting
        // `X-Gone` to nil removed it before the first of them.
        Assert.True(Pump(() => _peer.HitsOn("/ws/huge?h=" + tag).Count >= 2), "events: " + Events());
        Assert.All(_peer.HitsOn("/ws/huge?h=" + tag), h =>
        {
            Assert.Equal("abc", h.Headers.GetValueOrDefault("X-Token"));
            Assert.False(h.Headers.ContainsKey("X-Gone"));
        });
        // A header set while connected goes with the next connect.
        Run($"WS.SetHeader(id, 'X-Late', 'late'); WS.Connect(id, '{_peer.Ws}/ws?h={tag}')");
        Assert.True(Pump(() => _peer.HitsOn("/ws?h=" + tag).Count >= 1));
        Assert.Equal(("abc", "late"), (_peer.HitsOn("/ws?h=" + tag)[0].Headers["X-Token"], _peer.HitsOn("/ws?h=" + tag)[0].Headers["X-Late"]));
        // A space is not allowed in a header name, and the error has to name the call.
        var e = Assert.ThrowsAny<Exception>(() => Run("WS.SetHeader(id, 'Bad Name', 'x')"));
        Assert.Contains("SetHeader", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RequestIdsAndSendsOnSlotsThatAreNotConnected()
    {
        Run(Slot + "first = WS.Send(id, 'x'); unknown = WS.Send(999, 'x')");
        // An unconnected slot still hands out a request id and reports the failure during the
        // call, as `1:false`. An unknown slot gives -1.
        Assert.Equal([1.0, -1.0, "1:false"], Run("return first, unknown, sends[1]"));
        Run("for i = 2, 10000 do last = WS.Send(id, 'x') end");
        Host.RunFrame();
        // Ids run from 1 to 9,999 and the 10,000th send returns 0. The 10,000 reports show that
        // the send to the unknown slot called nothing here.
        Assert.Equal([0.0, 10000.0], Run("return last, #sends"));
    }

    [Fact]
    public void IdsCountFromZeroAndStartAgainAfterTheFactoryIsDestroyed()
    {
        Run("WS = Framework.Network.WebSocketUtils; a = WS.Create(nil, nil, nil); b = WS.Create(nil, nil, nil)");
        Assert.Equal([0.0, 1.0], Run("return a, b"));
        // Destroying the factory also resets the counter; otherwise the next id would be 2.
        WebSocketFactory.Instance.Destroy();
        Assert.Equal(0.0, Run("return Framework.Network.WebSocketUtils.Create(nil, nil, nil)")[0]);
    }
}
