/*
 * Checks the limits on download time-outs and worker counts, and how stored preferences replace
 * their defaults. The settings are static properties of DownloadConst: tests either assign them
 * directly or save preferences and call RestartProcess, after which the new values are read.
 */
using Framework.Download;
using Framework.Patch;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Download;

public sealed class DownloadConstTests : AppTestBase
{
    /// <summary>
    /// The time is 4 seconds plus the size divided by 25600 bytes per second, rounded up. One MiB
    /// gives 40.96, so 41 + 4 = 45, and a single byte over 25600 costs a whole second more.
    /// </summary>
    [Theory]
    [InlineData(1048576L, 45)]
    [InlineData(0L, 4)]
    [InlineData(25600L, 5)]
    [InlineData(25601L, 6)]
    public void TheTimeOutFollowsTheSizeAtTheEstimatedSpeed(long size, int seconds)
    {
        Assert.Equal(seconds, DownloadClient.GetTimeout(size));
    }

    /// <summary>
    /// These sizes cover a negative length, times far above a day, and values near the top of long,
    /// where adding to round up could wrap.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(1L << 40)]
    [InlineData(1L << 62)]
    [InlineData(long.MaxValue)]
    public void ATimeOutFromAServerSizeIsNeverBelowTheMinimumNorAboveADay(long size)
    {
        foreach (int speed in new[] { DownloadConst.MinTimeoutEstimateSpeed, 25600, int.MaxValue })
        {
            DownloadConst.TimeoutEstimateSpeed = speed;
            Assert.InRange(DownloadClient.GetTimeout(size), DownloadConst.kMinTimoutSec, DownloadConst.kMaxTimeoutSec);
        }
    }

    /// <summary>
    /// A plain timeout + retry * add would overflow int in the second and third rows and give -20 +
    /// 3 * 4 = -8 in the last. The result must still lie between one second and the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4)]
    [InlineData(int.MaxValue, 10, 4)]
    [InlineData(3, int.MaxValue, int.MaxValue)]
    [InlineData(3, -20, 4)]
    public void TheVersionTableTimeOutGrowsWithTheTryAndStaysBounded(int retry, int timeout, int add)
    {
        DownloadConst.PatchTimeout = timeout;
        DownloadConst.PatchTimeoutAdd = add;
        Assert.InRange(global::Framework.Patch.PatchUtils.GetPatchVersionTimeout(retry), 1, DownloadConst.kMaxTimeoutSec);
    }

    [Fact]
    public void TheEstimatedSpeedNeverDropsBelowTheFloorSoTimeOutsStayFinite()
    {
        DownloadConst.TimeoutEstimateSpeed = 0;
        Assert.Equal(1024, DownloadConst.TimeoutEstimateSpeed);
        DownloadConst.TimeoutEstimateSpeed = -7;
        Assert.Equal(1024, DownloadConst.TimeoutEstimateSpeed);
        // At the floor of 1024 bytes per second, 1024 bytes take one second on top of the fixed 4.
        Assert.Equal(5, DownloadClient.GetTimeout(1024));
    }

    [Fact]
    public void PreferencesReplaceTheDefaultsAtTheNextStart()
    {
        Assert.Equal(10, DownloadConst.PatchTimeout);
        Assert.True(DownloadConst.EnableCheckNetworkError);
        Preferences.SetInt(DownloadConst.kPatchTimeoutKey, 3);
        Preferences.SetInt(DownloadConst.kCheckNetworkError, 0);
        Preferences.SetInt(DownloadConst.kActiveSwitchUrlFailCount, 0);
        Preferences.Save();

        RestartProcess();

        Assert.Equal(3, DownloadConst.PatchTimeout);
        Assert.False(DownloadConst.EnableCheckNetworkError);
        // The stored 0 is raised to 1, while the other two preferences are taken as they are.
        Assert.Equal(1, DownloadConst.ActiveSwitchUrlFailCount);
    }

    [Fact]
    public void FileChecksUseEveryProcessorUnlessThePreferenceSaysOtherwise()
    {
        int processors = Math.Clamp(Environment.ProcessorCount, 1, DownloadConst.MaxDefaultMD5WorkerThreads);
        Assert.Equal(processors, DownloadConst.MD5WorkerThreads);
        // A new collector takes its worker count from DownloadConst, so the setting reaches it
        // without being passed.
        Assert.Equal(processors, new MD5Collector().maxWorker);

        Preferences.SetInt(DownloadConst.kMD5WorkerThreads, 3);
        Preferences.Save();
        RestartProcess();

        Assert.Equal(3, new MD5Collector().maxWorker);
    }
}
