/*
 * Drives ScriptedLoader through the loader life cycle: completion, callbacks, reference counting,
 * parking in the idle table, revival and disposal during a load. Tests obtain loaders from the
 * shared LoaderFactory through Request; synchronous ones are checked straight away, while
 * asynchronous ones are pumped with the scope's RunUntil. The script switches on ScriptedLoader
 * are static, so they are reset before each test and again afterwards, ahead of the scope's own
 * disposal.
 */
using Framework.Resource;
using Framework.Resource.Loaders;

namespace Gorsel.Framework.Tests.Resource;

public sealed class BaseLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public BaseLoaderTests() => ScriptedLoader.Reset();

    public void Dispose()
    {
        ScriptedLoader.Reset();
        _scope.Dispose();
    }

    /// <summary>
    /// Goes through the factory's pool, so asking again for the same url can hand back the same
    /// instance with one more reference on it. Tests count their requests and releases on that
    /// basis.
    /// </summary>
    private static ScriptedLoader Request(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        LoaderFactory.Instance.GetLoader<ScriptedLoader>(url, callback, mode);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACallbackAddedToACompletedLoaderRunsAtOnceWithItsResult(bool hasResult)
    {
        // The script is set before the request because a Sync loader has already completed when
        // Request returns. A null result counts as failure, so the callback gets false; "x" gives
        // true.
        ScriptedLoader.Result = hasResult ? "x" : null;
        var loader = Request("a", LoaderMode.Sync);
        bool? isOk = null;
        BaseLoader? seen = null;
        loader.AddCallback((ok, l) => { isOk = ok; seen = l; });
        // Nothing is pumped after AddCallback, so these values can only have been set inside that
        // call.
        Assert.Equal(hasResult, isOk);
        Assert.Same(loader, seen);
    }

    [Fact]
    public void ALoaderReleasedWhileLoadingAndRequestedAgainReportsSuccessToTheNewCallback()
    {
        bool firstCalled = false;
        var loader = Request("a", LoaderMode.Async, (_, _) => firstCalled = true);
        LoaderFactory.ReleaseLoader(loader);
        bool? second = null;
        // The same instance is revived while its load is still running. The release dropped the
        // first callback, so only the new one hears the result, and the outcome is success rather
        // than the error an idle loader ends with.
        Assert.Same(loader, Request("a", LoaderMode.Async, (ok, _) => second = ok));

        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.False(firstCalled);
        Assert.True(second);
        Assert.True(loader.IsSuccess);
    }

    [Fact]
    public void ALoaderReleasedWhileLoadingAndNeverRequestedAgainCompletesAsErrorWithoutCallbacks()
    {
        bool called = false;
        var loader = Request("a", LoaderMode.Async, (_, _) => called = true);
        LoaderFactory.ReleaseLoader(loader);
        LoaderFactory.DefaultLingerTime = 0;
        loader.LingerTime = 1000; // keep it idle, not collected, while it completes
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.False(called);
    }

    [Fact]
    public void ALoaderThatCompletedWhileIdleReportsItsRealStateWhenRevived()
    {
        var loader = Request("a", LoaderMode.Async);
        LoaderFactory.ReleaseLoader(loader);
        loader.LingerTime = 1000;
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);

        // The error above only reflects completing while idle. Revival must clear it and call back
        // with true inside Request, as no pumping happens before the asserts.
        bool? isOk = null;
        Assert.Same(loader, Request("a", LoaderMode.Async, (ok, _) => isOk = ok));
        Assert.True(isOk);
        Assert.True(loader.IsSuccess);
        Assert.False(loader.IsError);
    }

    [Fact]
    public void ReleasingTwiceAfterOneRequestParksOnceAndDrivesTheCountBelowZero()
    {
        var loader = Request("a", LoaderMode.Sync);
        // One request puts the count at 1; the two releases take it to 0 and then -1. The second
        // release must not add another idle entry.
        LoaderFactory.ReleaseLoader(loader);
        Assert.True(loader.IsReadyDisposed);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.ContainsKey(loader));
        LoaderFactory.ReleaseLoader(loader);
        Assert.Equal(-1, loader.RefCount);
        Assert.Single(LoaderFactory.Instance.UnUsesLoaders);
    }

    /// <summary>
    /// The count runs 1, 0, -1 over one request and two releases. The next request lifts it to 0
    /// and the last release takes it to -1 again, which a development build sets back to 0 and
    /// other builds keep.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, -1)]
    public void ACountBelowZeroIsSetBackOnlyInDevelopmentBuilds(bool developmentBuild, int expected)
    {
        // The flag is static, so its old value is restored in the finally block even when an
        // assert fails.
        bool was = global::Framework.Debug.isDebugBuild;
        global::Framework.Debug.isDebugBuild = developmentBuild;
        try
        {
            var loader = Request("a", LoaderMode.Sync);
            LoaderFactory.ReleaseLoader(loader);
            LoaderFactory.ReleaseLoader(loader);
            Assert.Equal(-1, loader.RefCount);
            // Taken back out of the idle table at -1, then released again: the count goes below 0
            // on its way to idle.
            Request("a", LoaderMode.Sync);
            LoaderFactory.ReleaseLoader(loader);
            Assert.Equal(expected, loader.RefCount);
            Assert.True(loader.IsReadyDisposed);
        }
        finally
        {
            global::Framework.Debug.isDebugBuild = was;
        }
    }

    [Fact]
    public void AFailingCallbackDoesNotDropTheOtherCallbacksNorTheDeferredDisposal()
    {
        _scope.ExpectLog("callback failure");
        var calls = new List<int>();
        var second = Request("b", LoaderMode.Async, (_, _) => calls.Add(10));
        second.AddCallback((_, _) => throw new InvalidOperationException("callback failure"));
        second.AddCallback((_, _) => calls.Add(30));
        // Disposal is requested while the load is still pending, so it has to wait for completion.
        // The throwing callback sits between two good ones: 10 and 30 show that the one after it
        // still ran, and the dispose count of 1 that the deferred release did too.
        second._Dispose(true);

        Assert.True(_scope.RunUntil(() => second.IsCompleted));
        Assert.Equal(new[] { 10, 30 }, calls);
        Assert.Equal(1, second.DoDisposeCount);
        Assert.Null(second.ResultObject);
        Assert.Contains(_scope.Warnings, w => w.Contains("callback failure"));
    }

    [Fact]
    public void ASyncLoaderWhoseLoadThrowsCompletesAsFailed()
    {
        _scope.ExpectLog("scripted failure");
        ScriptedLoader.Throws = true;
        bool? isOk = null;
        var loader = Request("a", LoaderMode.Sync, (ok, _) => isOk = ok);

        Assert.True(loader.IsCompleted);
        Assert.True(loader.IsError);
        Assert.False(isOk);
        // The script still throws here. The later request must also report false before it
        // returns, without any pumping.
        bool? later = null;
        Request("a", LoaderMode.Sync, (ok, _) => later = ok);
        Assert.False(later);
        Assert.Contains(_scope.Warnings, w => w.Contains("scripted failure"));
    }

    [Fact]
    public void AnAsyncLoaderWhoseLoadThrowsCompletesAsFailed()
    {
        _scope.ExpectLog("scripted failure");
        ScriptedLoader.Throws = true;
        bool? isOk = null;
        var loader = Request("a", LoaderMode.Async, (ok, _) => isOk = ok);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.False(isOk);
    }

    [Fact]
    public void DisposingALoadingLoaderMarksItAtOnceAndReleasesWhenTheLoadCompletes()
    {
        var loader = Request("a", LoaderMode.Async);
        loader._Dispose(true);
        // IsDisposed flips immediately, but the actual release is held back until the load has
        // finished, hence a count of 0 now and 1 after the pump.
        Assert.True(loader.IsDisposed);
        Assert.Equal(0, loader.DoDisposeCount);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.Equal(1, loader.DoDisposeCount);
        Assert.Null(loader.ResultObject);
    }

    [Fact]
    public void TimingsAreUnsetBeforeCompletion()
    {
        var loader = Request("a", LoaderMode.Async);
        Assert.Equal(-1, loader.FinishUsedTime);
        Assert.Equal(_scope.Now, loader.InitTiming);
        // The clock is moved by hand between the request and completion, so the elapsed time must
        // come out as 0.5 to three decimals. Until then FinishUsedTime reads -1.
        _scope.Now += 0.5f;
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.Equal(0.5f, loader.FinishUsedTime, 3);
    }

    [Fact]
    public void SettingTheDescriptionRaisesItsEvent()
    {
        var loader = Request("a", LoaderMode.Sync);
        string? seen = null;
        loader.SetDescEvent += text => seen = text;
        loader.Desc = "512*256";
        Assert.Equal("512*256", seen);
    }
}
