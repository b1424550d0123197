/*
 * Tests local notifications from Lua with the dummy strategy and with strategy 1, the desktop pack
 * that shows them through notify-send. Hooks on NotificationPack record the process start details
 * and supply a clock that can be moved forward. Due notifications are shown while frames run, so
 * those cases schedule, run frames and then look at what was started. Restart imitates a new
 * process over the same data directory, which separates saved state from state held in memory.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Framework.Plugin;
using Framework.Plugin.Desktop;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

// The stand-in program is a shell script.
[UnsupportedOSPlatform("windows")]
public sealed class LocalNotificationAgentTests : NetTestBase
{
    private const string L = "local L = Framework.Plugin.LocalNotificationAgent\n";
    private readonly List<ProcessStartInfo> _started = [];
    private readonly SkippingClock _clock = new();

    public LocalNotificationAgentTests() => Hook();

    private void Hook()
    {
        NotificationPack.Starting = _started.Add;
        NotificationPack.Clock = _clock;
    }

    /// <summary>
    /// The hooks are set again after the game has started. The same list and clock objects are
    /// reused, so recorded starts and skipped time carry over a restart.
    /// </summary>
    private void Restart()
    {
        RestartProcess();
        UseLooseScripts();
        StartGame();
        Hook();
    }

    [Fact]
    public void TheDummyHandsOutConsecutiveIdsAndListsWhatIsScheduled()
    {
        object?[] r = Run(L + """
            local a, b = L.ScheduleLocalNotification('t', 'm', 60, false, 0), L.ScheduleLocalNotification('t', 'm', 60, false, 0, 'info')
            local both = L.GetAllNotification()
            L.CancelLocalNotification(a)
            return a, b, both, L.GetAllNotification(), L.GetNotification(b)
            """);

        // Each value in the list is itself a JSON text, hence the escaped quotes. After the first
        // is cancelled only 2 remains, and the dummy answers a single query with an empty text.
        Assert.Equal([1.0, 2.0, """{"1":"{\"isFired\":\"0\"}","2":"{\"isFired\":\"0\"}"}""", """{"2":"{\"isFired\":\"0\"}"}""", ""], r);
        Assert.Equal(2, Messages.Count(m => m == "ScheduleLocalNotification"));
        Assert.Empty(_started);
    }

    [Fact]
    public void IdsGoOnAfterARestartWhileTheDummysSetDoesNot()
    {
        Run(L + "L.ScheduleLocalNotification('t', 'm', 60, false, 0); L.ScheduleLocalNotification('t', 'm', 60, false, 0)");
        Restart();
        object?[] r = Run(L + "return L.ScheduleLocalNotification('t', 'm', 60, false, 0), L.GetAllNotification()");
        // Two ids were used before the restart, so the next is 3: the counter is saved, while the
        // dummy's entries are forgotten.
        Assert.Equal([3.0, """{"3":"{\"isFired\":\"0\"}"}"""], r);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(3 * 3600 + 5)]
    public void ThePacksListGivesTheWholeSecondsLeftAndEscapesTheTexts(int seconds)
    {
        // The second case is 10805 seconds, and timeLeft must give that total, not the 5 left over
        // after whole hours. Lua turns the \n in the message into a real line break.
        string json = (string)Run(L + $"L.SetStrategy(1); L.Init(); L.ScheduleLocalNotification('Fête', 'a\"b\\nc', {seconds}, false, 0); return L.GetAllNotification()")[0]!;

        Assert.StartsWith("""{"1":"{\"isFired\":\"0\",\"timeLeft\":""", json, StringComparison.Ordinal);
        // Parsed twice, because the record under id 1 is a string that holds JSON.
        var record = JsonNode.Parse((string)JsonNode.Parse(json)!["1"]!)!;
        // One second of slack allows for the clock moving on between scheduling and listing.
        Assert.InRange((int)record["timeLeft"]!, seconds - 1, seconds);
        Assert.Equal(("Fête", "a\"b\nc"), ((string)record["title"]!, (string)record["message"]!));
        Assert.Contains("F\\\\u00eate", json, StringComparison.Ordinal);
    }

    [Fact]
    public void ASingleQueryNamesItsFireTimeAndAnUnknownIdGivesAnEmptyObject()
    {
        DateTime before = DateTime.Now.AddHours(1);
        // Id 99 was never handed out; the pack answers it with an empty object, where the dummy
        // gives an empty text.
        object?[] r = Run(L + "L.SetStrategy(1); L.Init(); local id = L.ScheduleLocalNotification('T', 'M', 3600, false, 0); return L.GetNotification(id), L.GetNotification(99)");
        DateTime after = DateTime.Now.AddHours(1);
        JsonNode one = JsonNode.Parse((string)r[0]!)!;
        Assert.Equal(("0", "T", "M"), ((string)one["isFired"]!, (string)one["title"]!, (string)one["message"]!));
        // The call may cross a second boundary.
        Assert.Contains((string)one["fireDate"]!, new[] { before.ToString("T"), after.ToString("T") });
        Assert.Equal("{}", r[1]);
    }

    [Fact]
    public void ADueNotificationStartsNotifySendWithTheTextsAsArgumentsAndIsMarkedFired()
    {
        Run(L + "L.SetStrategy(1); L.Init(); L.ScheduleLocalNotification('Energy full', '--help; rm -rf ~', 0, false, 0)");
        // A delay of 0 makes the notification due at once, but it is the frames that get it shown.
        Host.RunFrames(2);

        ProcessStartInfo start = Assert.Single(_started);
        Assert.Equal(("notify-send", false), (start.FileName, start.UseShellExecute));
        // The '--' ends the options, so a message starting with '--help' is taken as text. Title
        // and message are separate arguments and no shell is involved, so the semicolon has no
        // effect.
        Assert.Equal(["--app-name=Gorsel", "--", "Energy full", "--help; rm -rf ~"], start.ArgumentList);
        // A shown notification stays in the list, now with isFired set to 1.
        Assert.Equal("1", (string)JsonNode.Parse((string)JsonNode.Parse(LocalNotificationAgent.GetAllNotification())!["1"]!)!["isFired"]!);
    }

    // A stand-in for notify-send that writes to standard error (as notify-send does without a D-Bus session) and
    // ends with the exit code given: its errors reach the log only when it fails.
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "notify-send-stand-in failed (exit code 3): no D-Bus session")]
    public void TheProgramsErrorsAreLoggedOnlyWhenItFails(int exitCode, string? logged)
    {
        string folder = Path.Combine(DataDir, "bin");
        Directory.CreateDirectory(folder);
        string program = Path.Combine(folder, "notify-send-stand-in");
        File.WriteAllText(program, $"#!/bin/sh\necho 'no D-Bus session' >&2\necho shown\nexit {exitCode}\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The constructor installed the recording hook; clearing it lets the pack run the script
        // written above.
        NotificationPack.Starting = null;
        NotificationPack.ProgramPath = program;
        if (logged != null)
            ExpectLog(logged);

        Run(L + "L.SetStrategy(1); L.Init(); L.ScheduleLocalNotification('t', 'm', 0, false, 0)");
        Host.RunFrames(2);

        // The script has to end before the log is examined, because its exit code decides whether
        // its error output is logged.
        Assert.True(NotificationPack.LastStarted.Wait(TimeSpan.FromSeconds(30)), "the stand-in did not end");
        // The shown message is expected in both cases, even when the program fails.
        Assert.Contains("NOTIFY: notification 1 shown", Messages);
        Assert.Equal(logged != null, Messages.Any(m => m.Contains("D-Bus", StringComparison.Ordinal)));
    }

    [Fact]
    public void PendingNotificationsOutliveARestartAndOnesDueMeanwhileAreShownAtStart()
    {
        Run(L + "L.SetStrategy(1); L.Init(); L.ScheduleLocalNotification('later', 'm', 3600, false, 0); L.ScheduleLocalNotification('soon', 'm', 1, false, 0)");
        Restart();
        // Skipping 1.1 seconds makes 'soon' overdue before Init runs, without a real wait, while
        // 'later' still has almost an hour to go.
        _clock.Skip(TimeSpan.FromSeconds(1.1));
        Run(L + "L.SetStrategy(1); L.Init()");
        Host.RunFrames(2);

        // Index 2 is the title, after the application name and the '--'.
        Assert.Equal("soon", Assert.Single(_started).ArgumentList[2]);
        // GetPending still includes 'soon' after it was shown, and keeps the order of scheduling.
        Assert.Equal(["later", "soon"], NotificationPack.GetPending().Select(n => n.Title));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void AnUnreadableListIsKeptAsideAndTheListStartsEmpty()
    {
        // The broken file has to be in place before the script initialises the pack, which is when
        // the list is read.
        File.WriteAllText(NotificationPack.FilePath, "{ not json");
        ExpectLog("could not be read");
        Assert.Equal("{}", Run(L + "L.SetStrategy(1); L.Init(); return L.GetAllNotification()")[0]);
        Assert.Equal("{ not json", File.ReadAllText(NotificationPack.FilePath + ".bad"));
    }

    /// <summary>
    /// Id 0 is reported as a failure, with 1 in the second field; id 7 gives 0 there. The id itself
    /// is the third field.
    /// </summary>
    [Theory]
    [InlineData(0, "0|1|0|")]
    [InlineData(7, "0|0|7|")]
    public void TheIdLoadedEventReachesTheScript(int id, string expected)
    {
        Run(L + "L.SetStrategy(1); L.Init(); L.SetLuaEventCallback(function(t, ret, a, b) got = table.concat({ t, ret, a, b }, '|') end)");
        NotificationPack.RaiseIdLoaded(id);
        Assert.Equal(expected, Run("return got")[0]);
    }

    [Fact]
    public void TheNativeStyleStartsAtItsDefaultsAndTakesTheColourAsFractions()
    {
        Run(L + "L.SetStrategy(1); L.SetVibration(true); L.SetWakeLockTime(5); L.SetColor(255, 128, 0)");
        LocalNotificationStratBase s = LocalNotificationAgent.GetCurrentStrategy();
        // Colour parts are divided by 255, so 128 becomes about 0.50196; alpha becomes 1 although
        // the script gives three values.
        Assert.Equal((true, 5, 1f, 0.50196f, 0f, 1f), (s.mVibration, s.mWakeLockTime, s.mColor.R, MathF.Round(s.mColor.G, 5), s.mColor.B, s.mColor.A));

        Run(L + "L.Reset()");
        // The strategy fetched before Reset is read again, so Reset must restore this same object,
        // whose default colour has an alpha of 0.
        Assert.Equal((false, 10000, 0f, 0f), (s.mVibration, s.mWakeLockTime, s.mColor.R, s.mColor.A));
    }

    // The system's time plus what the test skipped.
    private sealed class SkippingClock : TimeProvider
    {
        private TimeSpan _skipped;

        public void Skip(TimeSpan time) => _skipped += time;

        /// <summary>
        /// Only the UTC time is shifted; timers and timestamps inherited from TimeProvider still
        /// run at real speed.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _skipped;
    }
}
