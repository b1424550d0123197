/*
 * Checks how DownloadUrlGroup picks a mirror and moves on after failures. The caller keeps the
 * index of the mirror in use, starting at -1; GetDefaultUrl sets it and ShiftUrl advances it,
 * while OnUrlFinish feeds outcomes back into the choice of default.
 */
using Framework.Download;

namespace Gorsel.Framework.Tests.Download;

public sealed class DownloadUrlGroupTests : AppTestBase
{
    [Fact]
    public void OneMirrorIsReturnedOnEveryTry()
    {
        var group = new DownloadUrlGroup(["m0/"]);
        int index = -1;
        Assert.Equal("m0/", group.GetDefaultUrl(ref index));
        Assert.Equal("m0/", group.ShiftUrl(ref index));
        Assert.Equal("m0/", group.ShiftUrl(ref index));
        Assert.Equal(0, index);
    }

    /// <summary>
    /// With a switch count of 1, one failure of mirror 0 makes mirror 1 the default. The tries then
    /// run 1, 2 and wrap round to 0.
    /// </summary>
    [Fact]
    public void AnItemsTriesWalkTheRingFromTheDefaultMirror()
    {
        DownloadConst.ActiveSwitchUrlFailCount = 1;
        var group = new DownloadUrlGroup(["m0/", "m1/", "m2/"]);
        group.OnUrlFinish(0, false);

        int index = -1;
        var tries = new[] { group.GetDefaultUrl(ref index), group.ShiftUrl(ref index), group.ShiftUrl(ref index) };

        Assert.Equal(new[] { "m1/", "m2/", "m0/" }, tries);
    }

    /// <summary>
    /// With a count of 20, failure 19 keeps mirror 0 and failure 20 moves to mirror 1. Zero and
    /// negative counts switch on the first failure.
    /// </summary>
    [Theory]
    [InlineData(20, 19, 0)]
    [InlineData(20, 20, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(-5, 1, 1)]
    public void TheDefaultIsChosenAgainAtEveryMultipleOfTheSwitchCount(int switchCount, int mirror0Failures, int expectedDefault)
    {
        DownloadConst.ActiveSwitchUrlFailCount = switchCount;
        var group = new DownloadUrlGroup(["m0/", "m1/"]);
        for (int i = 0; i < mirror0Failures; i++)
            group.OnUrlFinish(0, false);

        int index = -1;
        group.GetDefaultUrl(ref index);
        Assert.Equal(expectedDefault, index);
    }

    /// <summary>
    /// Indexes 7 and -1 lie outside the two mirrors and the host c matches no prefix, so those
    /// three failures leave the totals alone.
    /// </summary>
    [Fact]
    public void OutcomesAreRecordedByIndexOrByUrlPrefixOnly()
    {
        var group = new DownloadUrlGroup(["http://a/", "http://b/"]);
        group.OnUrlFinish("http://b/repo/x", true);
        group.OnUrlFinish("http://c/repo/x", false);
        group.OnUrlFinish(7, false);
        group.OnUrlFinish(-1, false);

        Assert.Equal(1, group.SuccCountTotal);
        Assert.Equal(0, group.FailCountTotal);
        Assert.Equal("", group.ToString());
    }
}
