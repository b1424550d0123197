/*
 * Drives Downloader.Poll by hand under a fake clock to check its pacing, its limits on running
 * items, its simple tasks and its handling of a lost network. The constructor hooks the feeding
 * and working callbacks, which count their calls and hand out new items up to a limit. Those items
 * connect to a local listener that never replies, so they stay in the downloading state while a
 * test looks at them. A scripted Java bridge stands in for the native dialogs.
 */
using System.Collections;
using Framework.Download;
using Framework.Plugin;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Download;

public sealed class DownloaderTests : StewardTestBase
{
    private readonly Downloader _downloader;
    private int _fedCalls;
    private int _workingCalls;
    private int _itemsMade;
    /// <summary>
    /// Caps the items made over the whole test, not per feeding call; raising it later lets the
    /// feed resume from the same counter.
    /// </summary>
    private int _feedLimit = int.MaxValue;
    /// <summary>
    /// Port 0 lets the system pick a free port, which NewItem reads back from LocalEndpoint.
    /// </summary>
    private readonly System.Net.Sockets.TcpListener _silent = new(System.Net.IPAddress.Loopback, 0);

    public DownloaderTests()
    {
        // The listener must be started before an item is made, since its port is known from then
        // on. The backlog lets connections complete without being accepted.
        _silent.Start(backlog: 64);
        UseLooseScripts();
        StartGame();
        // The instance is taken after StartGame, which has to have brought it to life.
        _downloader = Downloader.Instance!;
        _downloader.OnWorking += _ => _workingCalls++;
        _downloader.OnFeeding += (list, free) =>
        {
            _fedCalls++;
            for (int i = 0; i < free && _itemsMade < _feedLimit; i++)
                list.Add(NewItem());
        };
    }

    // Items aimed at a peer that takes the connection and never answers: they start, and stay downloading
    // (transfers end on network threads, so a refused connection could already be pausing).
    private DownloadItem NewItem()
    {
        string name = "ui/item" + _itemsMade++ + ".k";
        var info = new ResFileInfo(name, Path.Combine(Root, "dl", name), ProviderType.Patch, 10, "", false);
        return new DownloadItem(name, new DownloadUrlGroup([$"http://127.0.0.1:{((System.Net.IPEndPoint)_silent.LocalEndpoint).Port}/"]), name, info);
    }

    public override void Dispose()
    {
        // The base tears the game down while the peer still holds its connections; stopping the
        // listener first would reset them and make transfers fail during teardown.
        base.Dispose();
        _silent.Stop();
    }

    private void PollAfter(double seconds)
    {
        Clock.Advance(seconds);
        _downloader.Poll();
    }

    /// <summary>
    /// The skipped poll does not restart the interval: 5 ms is too soon, but 5 + 6 = 11 ms since
    /// the last real poll is enough.
    /// </summary>
    [Fact]
    public void PollsCloserThanThePollIntervalReturnAtOnce()
    {
        PollAfter(1);
        PollAfter(0.005);
        Assert.Equal(1, _workingCalls);
        PollAfter(0.006);
        Assert.Equal(2, _workingCalls);
    }

    [Fact]
    public void OnlyMaxConcurrentItemsRunAndTheyStartInTheSamePoll()
    {
        ExpectAnyLog();
        _downloader.maxConcurrent = 3;
        PollAfter(1);

        Assert.Equal(3, _downloader.Working.Count);
        Assert.Equal(3, _downloader.RealDownloading);
        Assert.All(_downloader.Working, i => Assert.Equal(DownloadState.Downloading, i.state));
        // With all three slots taken, the next poll must leave the feeder uncalled, so the count
        // is remembered here.
        int calls = _fedCalls;
        PollAfter(0.02);
        Assert.Equal(calls, _fedCalls);
    }

    /// <summary>
    /// A concurrency of 100 would leave 80 slots free, yet 20 working items alone keep the feeder
    /// from being called. The limit is lifted before the second poll so that the feeder itself is
    /// not what holds the count at 20.
    /// </summary>
    [Fact]
    public void TwentyWorkingItemsStopTheFeedWhateverTheConcurrency()
    {
        ExpectAnyLog();
        _downloader.maxConcurrent = 100;
        _feedLimit = 20;
        PollAfter(1);
        Assert.Equal(20, _downloader.Working.Count);

        _feedLimit = int.MaxValue;
        int calls = _fedCalls;
        PollAfter(0.02);
        Assert.Equal(calls, _fedCalls);
        Assert.Equal(20, _downloader.Working.Count);
    }

    /// <summary>
    /// The task takes one step per poll and has three of its five left at the end, which is why
    /// enabledCache is still true.
    /// </summary>
    [Fact]
    public void WithoutANetworkSimpleTasksStillRunButNoItemStarts()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        _downloader.maxConcurrent = 3;
        int steps = 0;
        _downloader.StartSimpleTask(Counting(() => steps++, 5));

        PollAfter(1.5);
        PollAfter(1.5);

        Assert.Equal(2, steps);
        Assert.Equal(0, _fedCalls);
        Assert.Empty(_downloader.Working);
        Assert.True(_downloader.enabledCache);
    }

    /// <summary>
    /// Each poll 1.1 s apart counts as one check, so 14 leave the screen empty and the 15th opens
    /// the box. The extra poll after it shows that an open box is not opened twice.
    /// </summary>
    [Fact]
    public void TheNetworkErrorBoxOpensAfterFifteenChecksWithoutANetworkAndClosesWhenItReturns()
    {
        var native = new ScriptedNative();
        AndroidHelper.Bridge = native;
        Application.InternetReachability = NetworkReachability.NotReachable;
        _downloader.TryActive();

        for (int i = 0; i < 14; i++)
            PollAfter(1.1);
        Assert.Empty(native.Shown);
        PollAfter(1.1);
        PollAfter(1.1);
        Assert.Single(native.Shown);
        Assert.True(DownloadSetting.IsNetErrorBoxExsit());

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PollAfter(1.1);
        Assert.Equal(native.Shown, native.Closed);
        Assert.False(DownloadSetting.IsNetErrorBoxExsit());
    }

    [Fact]
    public void CancellingTheNetworkErrorBoxExitsTheApplication()
    {
        var native = new ScriptedNative();
        AndroidHelper.Bridge = native;
        Application.InternetReachability = NetworkReachability.NotReachable;
        _downloader.TryActive();
        for (int i = 0; i < 15; i++)
            PollAfter(1.1);

        native.Answer(false);
        // The answer is given from outside the frame loop, so the host runs two frames before the
        // exit is looked for.
        Host.RunFrames(2);

        Assert.True(native.Exited);
        Assert.Equal(0, DownloadSetting.netErrorTimes);
    }

    /// <summary>
    /// Yielding PollUntilDone first makes the task run through its 50 steps without waiting for a
    /// poll between them, unlike Counting, which moves one step per poll. A yielded string is
    /// logged and its task dropped, so both tasks are gone at the end.
    /// </summary>
    [Fact]
    public void ARunToEndTaskFinishesInsideOnePollAndOtherYieldsDropTheTask()
    {
        ExpectLog("does not wait for");
        int steps = 0;
        _downloader.StartSimpleTask(RunToEnd(() => steps++, 50));
        _downloader.StartSimpleTask(YieldsText());

        PollAfter(1);
        PollAfter(1);

        Assert.Equal(50, steps);
        Assert.True(_downloader.IsEmpty());
        Assert.False(_downloader.enabledCache);
    }

    private static IEnumerator Counting(Action step, int count)
    {
        for (int i = 0; i < count; i++)
        {
            step();
            yield return null;
        }
    }

    private static IEnumerator RunToEnd(Action step, int count)
    {
        yield return PollUntilDone.Instance;
        for (int i = 0; i < count; i++)
        {
            step();
            yield return null;
        }
    }

    private static IEnumerator YieldsText()
    {
        yield return "not a wait";
    }

    private sealed class ScriptedNative : Plugin.RecordingJavaBridge
    {
        private NativeUtils.AndroidBoolCallback? _callback;

        public List<int> Shown { get; } = [];

        public List<int> Closed { get; } = [];

        public bool Exited { get; private set; }

        /// <summary>
        /// Works only after a box has been shown, because the callback is captured from that call.
        /// </summary>
        public void Answer(bool confirm) => _callback!.onCallback(confirm);

        protected override object? OnCall(string className, string method, object?[] args)
        {
            switch (method)
            {
                // Returns the box's zero-based number as its id and stores the same number in
                // Shown. A close call passes the id back, so comparing Shown with Closed proves
                // that the right box was closed.
                case "showConfirmBox":
                    _callback = (NativeUtils.AndroidBoolCallback)args[5]!;
                    Shown.Add(Shown.Count);
                    return Shown.Count - 1;
                case "closeConfirmBox":
                    Closed.Add((int)args[1]!);
                    break;
                case "exitApp":
                    Exited = true;
                    break;
            }
            return null;
        }
    }
}
