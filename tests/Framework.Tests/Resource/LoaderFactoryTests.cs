/*
 * Checks how the loader factory shares, parks and disposes loaders, using ScriptedLoader so that
 * no real resource is needed. Request goes through GetLoader, which adds a reference;
 * ReleaseLoader gives it back, and a loader without references waits in UnUsesLoaders until a
 * collection pass takes it or a new request revives it. Time moves only when a test runs a frame,
 * so the collection tests add up the seconds they pass to RunFrame. Pooling is per URL, with one
 * slot for a synchronous and one for an asynchronous loader.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.Resource;

public sealed class LoaderFactoryTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    /// <summary>
    /// ScriptedLoader keeps its counter and scripted result in static members, so they are reset
    /// before and after a test to keep tests apart.
    /// </summary>
    public LoaderFactoryTests() => ScriptedLoader.Reset();

    public void Dispose()
    {
        ScriptedLoader.Reset();
        _scope.Dispose();
    }

    private static ScriptedLoader Request(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        LoaderFactory.Instance.GetLoader<ScriptedLoader>(url, callback, mode);

    [Fact]
    public void RequestsDifferingOnlyInCaseShareOneLoaderAndCallBothInOrder()
    {
        var calls = new List<string>();
        var a = Request("UI/Login.prefab", LoaderMode.Async, (ok, _) => calls.Add("first " + ok));
        var b = Request("ui/login.prefab", LoaderMode.Async, (ok, _) => calls.Add("second " + ok));

        Assert.Same(a, b);
        // The URL is lowered to form the pool key, which is why both spellings meet in one loader.
        Assert.Equal("ui/login.prefab", a.Url);
        Assert.Empty(calls);
        Assert.True(_scope.RunUntil(() => a.IsCompleted));
        Assert.Equal(new[] { "first True", "second True" }, calls);
        // More frames, to catch a callback that would be run a second time.
        _scope.RunFrames(3);
        Assert.Equal(2, calls.Count);
        // Sharing still counts one reference per request, so both callers have to release.
        Assert.Equal(2, a.RefCount);
    }

    [Fact]
    public void SyncRequestDuringAsyncLoadGetsItsOwnCompletedLoaderThatServesLaterRequests()
    {
        var async = Request("a.prefab", LoaderMode.Async);
        bool syncCalled = false;
        // A synchronous caller cannot wait for the running load, so it gets a second loader that
        // completes inside the call, callback included.
        var sync = Request("a.prefab", LoaderMode.Sync, (ok, _) => syncCalled = ok);

        Assert.NotSame(async, sync);
        Assert.True(sync.IsCompleted);
        Assert.True(syncCalled);
        Assert.False(async.IsCompleted);
        // Both slots are filled now. The finished synchronous loader is preferred to the
        // asynchronous one that is still running.
        Assert.Same(sync, Request("a.prefab", LoaderMode.Async));
        Assert.True(_scope.RunUntil(() => async.IsCompleted));
        Assert.True(async.IsSuccess);
    }

    [Fact]
    public void SyncRequestAfterAsyncLoadCompletedGetsTheAsyncLoader()
    {
        var async = Request("a.prefab", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => async.IsCompleted));
        Assert.Same(async, Request("a.prefab", LoaderMode.Sync));
        // One creation proves that the finished loader was reused and not replaced by a
        // synchronous twin.
        Assert.Equal(1, ScriptedLoader.Created);
    }

    [Fact]
    public void ForcedSyncTurnsAnAsyncRequestDuringAnAsyncLoadIntoASyncLoader()
    {
        var async = Request("a.prefab", LoaderMode.Async);
        // Switched on after the first request, so only the second one is affected.
        LoaderFactory.SetForceSyncLoad(true);
        var forced = Request("a.prefab", LoaderMode.Async);

        Assert.NotSame(async, forced);
        Assert.True(forced.IsLoadModeSync());
        Assert.True(forced.IsCompleted);
    }

    /// <summary>
    /// The expected linger time is 5 s per revival, capped at 120 s: 23 revivals give 115, 24 give
    /// 120, and 30 would give 150 but stay at 120.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 5f)]
    [InlineData(2, 10f)]
    [InlineData(23, 115f)]
    [InlineData(24, 120f)]
    [InlineData(30, 120f)]
    public void EachRevivalMakesTheLoaderLingerLongerUpToTheMaximum(int revivals, float expectedLinger)
    {
        // The first release is no revival, so a loader released once has a linger time of 0.
        var first = Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(first);
        for (int i = 0; i < revivals; i++)
        {
            // Takes the idle loader back out of the idle table, which counts as a revival and
            // raises the linger time for the next release.
            Assert.Same(first, Request("a.prefab", LoaderMode.Sync));
            LoaderFactory.ReleaseLoader(first);
        }
        Assert.Equal(expectedLinger, first.LingerTime);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.ContainsKey(first));
    }

    [Fact]
    public void ANeverRevivedLoaderIsDisposedByTheFirstPassAfterItsRelease()
    {
        _scope.RunFrame(); // first pass: nothing to do, the interval becomes 3 s
        var loader = Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(loader);

        // 1 s after the first pass the 3 s interval is still open; the next frame brings the total
        // to 3.1 s and triggers the pass.
        _scope.RunFrame(1);
        Assert.False(loader.IsDisposed);
        _scope.RunFrame(2.1f);
        Assert.True(loader.IsDisposed);
        Assert.Equal(1, loader.DoDisposeCount);
        Assert.Empty(LoaderFactory.Instance.UnUsesLoaders);
        Assert.Equal(0, LoaderFactory.Instance.GetCount<ScriptedLoader>());
    }

    [Fact]
    public void ReleaseWithGcNowMakesTheNextTickCollect()
    {
        // Uses up the first pass, so the 0.1 s tick below can collect only because of gcNow.
        _scope.RunFrame();
        var loader = Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(loader, gcNow: true);
        _scope.RunFrame(0.1f);
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void TwentyFiveReleasedLoadersAreDrainedTwentyThenFive()
    {
        _scope.RunFrame();
        var loaders = new List<ScriptedLoader>();
        for (int i = 0; i < 25; i++)
            loaders.Add(Request("a" + i + ".prefab", LoaderMode.Sync));
        foreach (var loader in loaders)
            LoaderFactory.ReleaseLoader(loader);

        // Passes the 3 s interval. One pass takes 20 of the 25 idle loaders and leaves 5 for the
        // next.
        _scope.RunFrame(3.1f);
        Assert.Equal(20, loaders.Count(l => l.IsDisposed));
        _scope.RunFrame(0.01f); // a backlog makes the next tick collect at once
        Assert.Equal(25, loaders.Count(l => l.IsDisposed));

        var late = Request("late.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(late);
        // 2.5 s is short of the interval; another 0.6 s makes 3.1 s and the pass runs.
        _scope.RunFrame(2.5f);
        Assert.False(late.IsDisposed); // quiet again: passes every 3 s
        _scope.RunFrame(0.6f);
        Assert.True(late.IsDisposed);
    }

    [Fact]
    public void ALoaderStillInUseIsNeverCollected()
    {
        var held = Request("a.prefab", LoaderMode.Sync);
        // Adds a second reference to the same loader, so the single release below leaves one.
        Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(held);
        // 10 s is well past the collection interval, so only the remaining reference keeps the
        // loader alive.
        _scope.RunFrame(10);
        Assert.False(held.IsDisposed);
        Assert.Equal(1, held.RefCount);
    }

    [Fact]
    public void DisposeAllEmptiesPoolAndIdleTableAndTheNextRequestMakesANewLoader()
    {
        var idle = Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.ReleaseLoader(idle);
        // Still loading and still referenced; a full disposal must take it all the same.
        var used = Request("b.prefab", LoaderMode.Async);

        LoaderFactory.Instance.DisposeAllLoaders(true);

        Assert.True(idle.IsDisposed);
        Assert.True(used.IsDisposed);
        Assert.Empty(LoaderFactory.Instance.UnUsesLoaders);
        Assert.Equal(0, LoaderFactory.Instance.GetCount<ScriptedLoader>());
        Assert.NotSame(idle, Request("a.prefab", LoaderMode.Sync));
    }

    [Fact]
    public void RemovingTheAsyncLoaderOfAPairKeepsTheSyncLoaderPooled()
    {
        var async = Request("a.prefab", LoaderMode.Async);
        var sync = Request("a.prefab", LoaderMode.Sync);

        // The two loaders share one pool entry, so removal must clear the asynchronous slot and
        // leave the entry in place.
        LoaderFactory.Instance.RemoveFromPool(async);

        var pair = LoaderFactory.Instance.GetPair<ScriptedLoader>("a.prefab");
        Assert.NotNull(pair);
        Assert.Same(sync, pair!.syncLoader);
        Assert.Null(pair.asyncLoader);
    }

    [Fact]
    public void AFailedLoaderIsSharedUntilCollected()
    {
        // Makes the loader end in failure.
        ScriptedLoader.Result = null;
        var failed = Request("a.prefab", LoaderMode.Sync);
        bool? second = null;
        var again = Request("a.prefab", LoaderMode.Async, (ok, _) => second = ok);

        Assert.Same(failed, again);
        // The shared loader has already failed, so the callback runs inside the request. A null
        // here, meaning no callback, would fail the assertion too.
        Assert.False(second);
        Assert.True(failed.IsError);
    }

    [Fact]
    public void APoolHitAndItsReleaseAllocateNothing()
    {
        ResourceClock.Override = null;
        // This reference is kept throughout, so the releases below never bring the count to zero
        // and never touch the idle table.
        var held = Request("ui/login.prefab", LoaderMode.Sync);
        // Warm-up rounds, so that one-time costs of the first calls are not measured.
        for (int i = 0; i < 10; i++)
            LoaderFactory.ReleaseLoader(Request("ui/login.prefab", LoaderMode.Sync));

        long before = AllocationCount.Start();
        for (int i = 0; i < 100; i++)
            LoaderFactory.ReleaseLoader(Request("ui/login.prefab", LoaderMode.Sync));
        Assert.Equal(0, AllocationCount.Since(before));
        Assert.Equal(1, held.RefCount);
    }

    [Fact]
    public void ReleasingALoaderAfterAResetDisposedItDoesNotParkIt()
    {
        var loader = Request("a.prefab", LoaderMode.Sync);
        LoaderFactory.Instance.DisposeAllLoaders(true);
        // The caller still holds its reference after the reset. Parking the loader now would let a
        // later pass dispose it a second time, which the count of 1 rules out.
        LoaderFactory.ReleaseLoader(loader);
        Assert.Empty(LoaderFactory.Instance.UnUsesLoaders);
        Assert.Equal(1, loader.DoDisposeCount);
    }
}
