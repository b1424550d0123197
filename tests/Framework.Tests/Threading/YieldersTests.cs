/*
 * Checks which durations share one cached wait, what switching the cache off changes, and that
 * shared waits are the engine's own. The cache, its Enabled flag and its counter are static, so
 * the constructor empties the cache and Dispose turns it back on, or one test would leak into the
 * next.
 */
using Framework.Threading;
using Gorsel.Engine.Tasks;

namespace Gorsel.Framework.Tests.Threading;

public sealed class YieldersTests : IDisposable
{
    public YieldersTests() => Yielders.ClearWaitForSeconds();

    public void Dispose()
    {
        Yielders.Enabled = true;
        Yielders.ClearWaitForSeconds();
    }

    /// <summary>
    /// A gap of 0.000005 still shares a wait and one of 0.00002 does not, so the tolerance lies
    /// between them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.500005f, true)]
    [InlineData(0.5f, 0.6f, false)]
    [InlineData(0.5f, 0.50002f, false)]
    public void DurationsWithinTheToleranceShareOneWait(float a, float b, bool same) =>
        Assert.Equal(same, ReferenceEquals(Yielders.GetWaitForSeconds(a), Yielders.GetWaitForSeconds(b)));

    [Fact]
    public void DisabledCacheBuildsNewWaitsAndStoresNothing()
    {
        Yielders.Enabled = false;
        int before = Yielders.internalCounter;
        Assert.NotSame(Yielders.GetWaitForSeconds(1f), Yielders.GetWaitForSeconds(1f));
        Assert.NotSame(Yielders.EndOfFrame, Yielders.EndOfFrame);
        Assert.NotSame(Yielders.FixedStep, Yielders.FixedStep);
        Assert.Equal(0, Yielders.CachedSecondsCount);
        // Three pairs of reads build six waits, and the counter is compared with its earlier value
        // because it is not reset.
        Assert.Equal(before + 6, Yielders.internalCounter);
    }

    [Fact]
    public void SharedWaitsAreTheEngineOnes()
    {
        Assert.Same(Wait.EndOfFrame, Yielders.EndOfFrame);
        Assert.Same(Wait.FixedStep, Yielders.FixedStep);
        Assert.Equal(2f, Yielders.GetWaitForSeconds(2f).Seconds);
    }
}
