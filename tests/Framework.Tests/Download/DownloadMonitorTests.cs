/*
 * Checks what DownloadMonitor reports about finished downloads and when it stays silent. Tests
 * feed it hand-made results through HandleDownloadResult, then read back the messages whose text
 * begins with the SDK event prefix. Whether a run reports is settled first by DecideLogEnabled,
 * from a share in the server's version table and the clock's milliseconds; the event quota is then
 * tested by advancing the fake clock.
 */
using System.Text;
using Framework.Download;
using Framework.Patch;

namespace Gorsel.Framework.Tests.Download;

public sealed class DownloadMonitorTests : AppTestBase
{
    private List<string> DownloadEvents() => Messages
        .Where(m => m.StartsWith("SDK: key event download|", StringComparison.Ordinal))
        .Select(m => m["SDK: key event download|".Length..]).ToList();

    /// <summary>
    /// The success flag is fixed to true, so size divided by time is what decides whether such a
    /// result counts as slow.
    /// </summary>
    private static SingleDownloadResult Ok(long size, float time) => new("u", true, size, time, DownloadErrorCode.Succ, null, 200);

    private static PatchVersion TableWithLog(string share) =>
        new(Encoding.UTF8.GetBytes("rvn\tdownloadLog\ns\ts\n1\t" + share + "\n"));

    /// <summary>
    /// A run reports when its milliseconds lie below share times 1000: with 0.5, 499 is in and 500
    /// is out, while 0 shuts out even millisecond 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0, false)]
    [InlineData("0", 999, false)]
    [InlineData("1", 999, true)]
    [InlineData("0.5", 499, true)]
    [InlineData("0.5", 500, false)]
    public void RunsAreSampledByTheMillisecondsOfTheClock(string share, int milliseconds, bool enabled)
    {
        Patcher.svrPatchVersion = TableWithLog(share);

        DownloadMonitor.DecideLogEnabled(new DateTime(2026, 1, 2, 3, 4, 5, milliseconds));

        Assert.Equal(enabled, DownloadMonitor.LogEnabled);
    }

    [Fact]
    public void WithoutAVersionTableEveryRunReports()
    {
        DownloadMonitor.DecideLogEnabled(new DateTime(2026, 1, 2, 3, 4, 5, 999));
        Assert.True(DownloadMonitor.LogEnabled);
    }

    [Fact]
    public void ADisabledRunSendsNothingNotEvenForcedEvents()
    {
        Patcher.svrPatchVersion = TableWithLog("0");
        DownloadMonitor.DecideLogEnabled();
        var monitor = DownloadMonitor.Instance;

        monitor.HandleDownloadResult(new SingleDownloadResult("u", false, 1, 1, DownloadErrorCode.MD5Mismatch, "", 200));

        Assert.False(monitor.TrySendEvent(true, DownloadMonitor.EVENT_SUBPKG_PROGRESS, ["x"]));
        Assert.Empty(DownloadEvents());
    }

    /// <summary>
    /// Speeds are in KB/s: 51201 bytes in 10 s give 5.00. The first file is far slower but exactly
    /// 51200 bytes, which is not large enough. The threshold drops after a report, so 17000 B/s
    /// passes and 16010 B/s (15.63) is reported. The fourth field is the running average: 432501
    /// bytes over 130 s is 3.25.
    /// </summary>
    [Fact]
    public void SlowLargeFilesAreReportedWithAFallingThreshold()
    {
        var monitor = DownloadMonitor.Instance;

        monitor.HandleDownloadResult(Ok(51200, 100));
        monitor.HandleDownloadResult(Ok(51201, 10));
        monitor.HandleDownloadResult(Ok(170000, 10));
        monitor.HandleDownloadResult(Ok(160100, 10));

        Assert.Equal(new[] { "low_speed|2|0|0.91|-0.00|u|5.00", "low_speed|4|0|3.25|-0.00|u|15.63" }, DownloadEvents());
        Assert.Equal(13107.2f, monitor.kLowSpeedThreshold, 0.01f);
    }

    [Fact]
    public void FailedTriesSendTheirCodeTextAndStatus()
    {
        var monitor = DownloadMonitor.Instance;

        monitor.HandleDownloadResult(new SingleDownloadResult("abc", false, 10, 0, DownloadErrorCode.SizeNotSame, null, 200));

        Assert.Equal(new[] { "failed|0|1|-0.00|-0.00|abc|SizeNotSame||200" }, DownloadEvents());
    }

    [Fact]
    public void FifteenEventsGoAtOnceThenOnePerFifteenSeconds()
    {
        var monitor = DownloadMonitor.Instance;
        var failure = new SingleDownloadResult("f", false, 1, 1, DownloadErrorCode.MD5Mismatch, "", 200);
        for (int i = 0; i < 20; i++)
            monitor.HandleDownloadResult(failure);
        Assert.Equal(15, DownloadEvents().Count);

        Clock.Advance(15.5);
        monitor.HandleDownloadResult(failure);
        monitor.HandleDownloadResult(failure);

        Assert.Equal(16, DownloadEvents().Count);
        // A forced event goes out although the quota has just refused the second failure.
        Assert.True(monitor.TrySendEvent(true, DownloadMonitor.EVENT_SUBPKG_PROGRESS, ["p"]));
        Assert.Equal(17, DownloadEvents().Count);
    }
}
