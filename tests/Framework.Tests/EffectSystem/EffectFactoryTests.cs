/*
 * Tests the static EffectFactory: handles, asynchronous waits, pools, loader references, batch
 * calls by group, and its use from Lua. A request either takes an instance from a pool at once or
 * leaves a handle in WaitingHandlerDict until the loader in LoaderDict completes; live effects are
 * then found by handle in HandlerDict. Since this state is static, each test opens an
 * EffectPackage and closes it in Dispose, and handles are expected to start at 1. Loads advance
 * only while frames run, which is why most tests wait with RunUntil.
 */
using Framework.EffectSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Framework.Tests.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.EffectSystem;

public sealed class EffectFactoryTests : IDisposable
{
    /// <summary>
    /// The pool cleaning test needs 31 different paths, burst_0 to burst_30. The field is not
    /// readonly because two tests replace the package with one of their own.
    /// </summary>
    private EffectPackage _fx = new(bursts: 32);

    public void Dispose() => _fx.Dispose();

    private bool RunUntil(Func<bool> done) => _fx.Scope.RunUntil(done);

    [Fact]
    public void HandlesStartAtOneAndTwoWaitersOnOneLoadAreServedInOrder()
    {
        var order = new List<int>();
        // The last argument is the group, readable later as LogicTag; -1 stands for no group.
        int a = EffectFactory.CreateEffectAsync("effects/burst_0.prefab", c => order.Add(c.Eid), -1);
        int b = EffectFactory.CreateEffectAsync("effects/burst_0.prefab", c => order.Add(c.Eid), 3);
        Assert.Equal((1, 2), (a, b));
        Assert.Equal(2, EffectFactory.WaitingHandlerDict.Count);
        Assert.True(RunUntil(() => order.Count == 2));
        Assert.Equal([1, 2], order);
        Assert.Equal(3, EffectFactory.GetEffectController(b)!.LogicTag);
        Assert.Equal(-1, EffectFactory.GetEffectController(a)!.LogicTag);
        Assert.Empty(EffectFactory.WaitingHandlerDict);
    }

    [Fact]
    public void AnAsyncRequestForAPooledPathIsServedBeforeItReturns()
    {
        EffectController first = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        Assert.Equal(1, first.Eid);
        // Creation activates the object under the pool root but does not start the effect; that
        // takes a call to TurnOn.
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(EffectFactory.EffectPoolRoot!.Transform, first.Transform.Parent);
        Assert.False(first.IsOn());
        EffectController? got = null;
        // The path is already pooled, so the callback runs inside this call, before the handle is
        // returned and without a frame passing.
        int h = EffectFactory.CreateEffectAsync("effects/burst_0.prefab", c => got = c, -1);
        Assert.NotNull(got);
        Assert.Equal(h, got!.Eid);
        // The first effect is still live, so the pool has to make a second instance.
        Assert.NotSame(first, got);
    }

    [Fact]
    public void AReleasedWaitingHandleSpawnsNothingButThePathIsPooled()
    {
        bool called = false;
        int h = EffectFactory.CreateEffectAsync("effects/burst_1.prefab", _ => called = true, -1);
        // Releasing a waiting handle drops only the wait. The load goes on and its prefab still
        // enters the pool, so a later request can be served at once.
        EffectFactory.ReleaseEffect(h);
        Assert.True(RunUntil(() => EffectFactory.EffectSpawnPool!.Prefabs.ContainsKey("effects/burst_1.prefab")));
        // Extra frames give a late callback the chance to show itself.
        _fx.Scope.RunFrames(3);
        Assert.False(called);
        Assert.Null(EffectFactory.GetEffectController(h));
        Assert.Empty(EffectFactory.EffectSpawnPool!);
    }

    [Fact]
    public void AFailedLoadKeepsAHandleWaitingAndALaterRequestLoadsAgain()
    {
        _fx.Scope.ExpectAnyLog();
        int h = EffectFactory.CreateEffectAsync("effects/missing.prefab", (Action<EffectController>?)null, -1);
        Assert.True(h > 0);
        BaseLoader first = EffectFactory.LoaderDict["effects/missing.prefab"];
        Assert.True(RunUntil(() => first.IsCompleted));
        _fx.Scope.RunFrames(2);
        Assert.Null(EffectFactory.GetEffectController(h));
        // A failed load does not clear the wait: the handle stays listed although its loader has
        // completed.
        Assert.True(EffectFactory.WaitingHandlerDict.ContainsKey(h));
        int again = EffectFactory.CreateEffectAsync("effects/missing.prefab", (Action<EffectController>?)null, -1);
        Assert.Equal(h + 1, again);
        // The failed entry was given back and the path requested anew.
        Assert.True(EffectFactory.LoaderDict.ContainsKey("effects/missing.prefab"));
        Assert.True(EffectFactory.WaitingHandlerDict.ContainsKey(again));
        // A synchronous request answers null for a missing or an empty path; an asynchronous one
        // without a path answers -1 and uses up no handle.
        Assert.Null(EffectFactory.CreateEffectSync("effects/missing.prefab", -1));
        Assert.Null(EffectFactory.CreateEffectSync("", -1));
        Assert.Equal(-1, EffectFactory.CreateEffectAsync(null, (Action<EffectController>?)null, -1));
    }

    private const string Picture = "ui/effects/sparkle.png";

    // The warnings and errors logged from now on.
    private static List<string> Complaints()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type != LogType.Log)
                lines.Add(message);
        };
        return lines;
    }

    /// <summary>
    /// Defines EF as a short name for the factory and a function count that raises the global
    /// calls, so a test can read from calls whether a callback ran.
    /// </summary>
    private static Brisle.LuaState ScriptState()
    {
        var lua = BoundScripts.Create();
        lua.DoString("EF = Framework.EffectSystem.EffectFactory calls = 0 function count() calls = calls + 1 end");
        return lua;
    }

    [Fact]
    public void APathThatIsNoTemplateAnswersNothingToScriptsAndIsReportedOnce()
    {
        // The factory is static, so the package made with the field is closed before another one
        // is opened.
        _fx.Dispose();
        // The bundle holds a texture under the requested path: the load succeeds, but what it
        // yields cannot serve as an effect.
        _fx = new EffectPackage(more: p => p.AddBundle(Picture + ".k", w => PackageFixture.Texture(w, "sparkle.png")));
        _fx.Scope.ExpectLog(Picture);
        List<string> complaints = Complaints();
        using var lua = ScriptState();

        var first = (double)lua.DoString($"return EF.CreateEffectAsync('{Picture}', count, -1)")[0]!;
        Assert.True(RunUntil(() => EffectFactory.LoaderDict[Picture].IsCompleted));
        _fx.Scope.RunFrames(2);
        // The waiting handle is given up, its function released uncalled; later requests answer at once.
        Assert.False(EffectFactory.WaitingHandlerDict.ContainsKey((int)first));
        Assert.Empty(EffectFactory.WaitingHandlerDict);
        // The path is now known to be no template, so the synchronous call gives nil, the
        // asynchronous one -1 in place of a handle, and calls is still 0.
        object?[] later = lua.DoString($"return EF.CreateEffectSync('{Picture}', -1), EF.CreateEffectAsync('{Picture}', count, -1), calls");
        Assert.Equal([null, -1.0, 0.0], later);
        _fx.Scope.RunFrames(3);

        // Three requests for the same path lead to a single message.
        Assert.Single(complaints);
        Assert.Contains(Picture, complaints[0], StringComparison.Ordinal);
        Assert.Contains("not an effect template", complaints[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ASyncRequestForAPathThatIsNoTemplateAnswersNilToAScript()
    {
        _fx.Dispose();
        _fx = new EffectPackage(more: p => p.AddBundle(Picture + ".k", w => PackageFixture.Texture(w, "sparkle.png")));
        _fx.Scope.ExpectLog(Picture);
        using var lua = ScriptState();

        // Asking twice, with and without a group, gives nil both times, so the first refusal
        // leaves nothing behind that a second request could pick up.
        Assert.Equal([null, null], lua.DoString($"return EF.CreateEffectSync('{Picture}', -1), EF.CreateEffectSync('{Picture}', 5)"));
        // A path that is no template must not leave an empty pool either.
        Assert.Equal(0, EffectFactory.EffectSpawnPool!.PrefabPoolsCount);
    }

    [Fact]
    public void AMissingEffectIsReportedOncePerPath()
    {
        _fx.Scope.ExpectLog("effects/missing.prefab");
        _fx.Scope.ExpectLog("effects/gone.prefab");
        List<string> complaints = Complaints();
        using var lua = ScriptState();

        lua.DoString("EF.CreateEffectAsync('effects/missing.prefab', count, -1) EF.CreateEffectAsync('effects/missing.prefab', nil, 1)");
        Assert.True(RunUntil(() => EffectFactory.LoaderDict["effects/missing.prefab"].IsCompleted));
        _fx.Scope.RunFrames(2);
        // These requests come after the failure; they may load again but must not report the path
        // again.
        lua.DoString("EF.CreateEffectSync('effects/missing.prefab', -1) EF.CreateEffectAsync('effects/missing.prefab', count, -1)");
        lua.DoString("EF.CreateEffectSync('effects/gone.prefab', -1) EF.CreateEffectSync('effects/gone.prefab', -1)");
        // LoaderDict is read anew here because the request above can have put another loader under
        // the path.
        Assert.True(RunUntil(() => EffectFactory.LoaderDict["effects/missing.prefab"].IsCompleted));
        _fx.Scope.RunFrames(2);

        Assert.Equal(2, complaints.Count);
        Assert.Single(complaints, c => c.Contains("effects/missing.prefab", StringComparison.Ordinal));
        Assert.Single(complaints, c => c.Contains("effects/gone.prefab", StringComparison.Ordinal));
        Assert.Equal(0.0, lua.DoString("return calls")[0]);
    }

    [Fact]
    public void ScriptsWriteEidAndTurnOnFlagAndAReleaseAfterARewrittenEidLeavesTheOtherEffectLive()
    {
        using var lua = ScriptState();
        // The effects get handles 1 and 2; the last line makes b read 1 as well. The factory must
        // therefore release b by the handle it issued and not by the number the script wrote.
        lua.DoString("""
            a = EF.CreateEffectSync('effects/burst_0.prefab', -1)
            b = EF.CreateEffectSync('effects/burst_0.prefab', -1)
            b.TurnOnFlag = true
            on = b.TurnOnFlag
            b.TurnOnFlag = false
            b.Eid = a.Eid
            """);
        Assert.Equal(true, lua.DoString("return on")[0]);
        var (a, b) = ((EffectController)lua.DoString("return a")[0]!, (EffectController)lua.DoString("return b")[0]!);
        Assert.Equal((1, 1, false), (a.Eid, b.Eid, b.TurnOnFlag));

        lua.DoString("EF.ReleaseEffect(b)");

        // The number it was given belongs to the first effect, which stays live; the second's own handle goes.
        Assert.Same(a, EffectFactory.GetEffectController(1));
        Assert.Null(EffectFactory.GetEffectController(2));
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Single(EffectFactory.HandlerDict);
    }

    [Fact]
    public void BatchReleaseOfNoGroupReleasesUngroupedEffectsAndForgetsTheirWaits()
    {
        EffectController free = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        EffectController grouped = EffectFactory.CreateEffectSync("effects/burst_0.prefab", 5)!;
        // Both requests wait on the same load, one without a group and one in group 5. The batch
        // release may remove only the first wait and must not stop the load the other one depends
        // on.
        int waiting = EffectFactory.CreateEffectAsync("effects/burst_2.prefab", (Action<EffectController>?)null, -1);
        int waitingGrouped = EffectFactory.CreateEffectAsync("effects/burst_2.prefab", (Action<EffectController>?)null, 5);
        EffectFactory.BatchProcessRelease(-1);
        Assert.Null(EffectFactory.GetEffectController(free.Eid));
        Assert.False(free.SceneObject.ActiveSelf);
        Assert.Same(grouped, EffectFactory.GetEffectController(grouped.Eid));
        Assert.False(EffectFactory.WaitingHandlerDict.ContainsKey(waiting));
        Assert.True(EffectFactory.WaitingHandlerDict.ContainsKey(waitingGrouped));
        Assert.True(RunUntil(() => EffectFactory.GetEffectController(waitingGrouped) is not null));
        Assert.Null(EffectFactory.GetEffectController(waiting));

        // Group 5 now holds the effect that was live and the one that has just arrived; the checks
        // below follow the first.
        EffectFactory.BatchProcessScaleSpeed(5, 2f);
        EffectFactory.BatchProcessPause(5, true);
        Assert.True(grouped.IsPaused);
        EffectFactory.BatchProcessHide(5, true);
        Assert.Equal(global::Framework.GameConfig.PlayerHideLayer, grouped.GetLayer());
    }

    /// <summary>
    /// Cleaning starts only when there are more pools than PrefabPoolCleanCount, which is 30. With
    /// 30 pools nothing goes; with 31 the 30 unused ones go and only burst_0 remains.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(31, 30)]
    public void MakingTheThirtyFirstPoolCleansUnusedPoolsAtTheEndOfThatFrame(int pools, int cleaned)
    {
        // This effect is never released, so its pool counts as used and must survive the cleaning.
        var live = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        for (int i = 1; i < pools; i++)
        {
            EffectController c = EffectFactory.CreateEffectSync($"effects/burst_{i}.prefab", -1)!;
            EffectFactory.ReleaseEffect(c);
        }
        // The full count shows that cleaning waits for the end of the frame and does not happen
        // inside the creating call.
        Assert.Equal(pools, EffectFactory.EffectSpawnPool!.PrefabPoolsCount);
        _fx.Scope.Host.RunFrame();
        _fx.Scope.Host.RunFrame();
        Assert.Equal(pools - cleaned, EffectFactory.EffectSpawnPool.PrefabPoolsCount);
        // Each pool that goes takes its loader entry with it.
        Assert.Equal(pools - cleaned, EffectFactory.LoaderDict.Count);
        Assert.True(EffectFactory.EffectSpawnPool.Prefabs.ContainsKey("effects/burst_0.prefab"));
        Assert.Same(live, EffectFactory.GetEffectController(live.Eid));
    }

    [Fact]
    public void AQualityChangeRelevelsPooledAndLiveControllersOnlyForTheirNextTurnOn()
    {
        GameQualitySettings.SetGameQuality(3);
        EffectController live = EffectFactory.CreateEffectSync("effects/levels.prefab", -1)!;
        EffectController pooled = EffectFactory.CreateEffectSync("effects/levels.prefab", -1)!;
        // The pooled instance is released before the quality changes, to show that instances at
        // rest are updated as well.
        EffectFactory.ReleaseEffect(pooled);
        live.TurnOn();
        Transform level = live.Transform.Find("Level_1")!;
        Assert.True(level.SceneObject.ActiveSelf);
        GameQualitySettings.SetGameQuality(0);
        // The new level is recorded on both controllers at once, but the running effect keeps its
        // visible parts until its next TurnOn. Level_1 is shown at quality 3 and hidden at 0.
        Assert.Equal(0, live.QualityLevel);
        Assert.Equal(0, pooled.QualityLevel);
        Assert.True(level.SceneObject.ActiveSelf);
        live.TurnOn();
        Assert.False(level.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondInitIsIgnoredAndTheHandleCounterStopsAtItsEnd()
    {
        SceneObject root = EffectFactory.EffectPoolRoot!;
        // A second Init that subscribed again would raise this count and handle each quality
        // change twice.
        int handlers = GameQualitySettings.GameQualityChanged.Count;
        EffectFactory.Init();
        Assert.Same(root, EffectFactory.EffectPoolRoot);
        Assert.Equal(handlers, GameQualitySettings.GameQualityChanged.Count);

        _fx.Scope.ExpectLog("handle counter is exhausted");
        // The next handle is int.MaxValue, the last one. After that, requests give null or -1
        // instead of overflowing into negative handles.
        EffectFactory.SetHandleCounterForTests(int.MaxValue - 1);
        Assert.Equal(int.MaxValue, EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!.Eid);
        Assert.Null(EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1));
        Assert.Equal(-1, EffectFactory.CreateEffectAsync("effects/burst_0.prefab", (Action<EffectController>?)null, -1));
    }

    [Fact]
    public void LoaderReferencesGoBackToZeroAfterCleanAllAndDestroy()
    {
        EffectController a = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        EffectFactory.CreateEffectAsync("effects/burst_1.prefab", (Action<EffectController>?)null, -1);
        // Waits until the asynchronous effect is live too, so the cleaning has to give back the
        // references of both kinds of request.
        Assert.True(RunUntil(() => EffectFactory.HandlerDict.Count == 2));
        // Copied first because the cleaning empties LoaderDict.
        var loaders = EffectFactory.LoaderDict.Values.ToList();
        EffectFactory.CleanAllEffect();
        Assert.Empty(EffectFactory.LoaderDict);
        Assert.All(loaders, l => Assert.Equal(0, l.RefCount));
        // The destroyed objects are checked only after a frame, when a deferred destruction is
        // done.
        _fx.Scope.RunFrame();
        Assert.True(a.IsDestroyed);

        EffectFactory.CreateEffectSync("effects/burst_2.prefab", -1);
        BaseLoader third = EffectFactory.LoaderDict["effects/burst_2.prefab"];
        // Destroy is called here without a cleaning first, so it must itself give back the
        // reference of the effect still live.
        EffectFactory.Destroy();
        Assert.Equal(0, third.RefCount);
        Assert.Null(EffectFactory.EffectPoolRoot);
        Assert.Empty(EffectFactory.HandlerDict);
        // The scope's time is moved far ahead so that the unused loaders are old enough for the
        // collection; the count of 0 then shows that none is still held.
        _fx.Scope.Now += 1000;
        LoaderFactory.Instance.DoGarbageCollect();
        _fx.Scope.RunFrames(2);
        Assert.Equal(0, LoaderFactory.Instance.GetCount<ObjectLoader>());
    }

    [Fact]
    public void AnEffectThatEndsGoesBackToThePoolByItself()
    {
        EffectController c = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        Assert.Equal(1.5f, c.Length);
        c.TurnOn();
        // Runs well past the length of 1.5 seconds, so the effect ends and is released without a
        // call from the test.
        _fx.Scope.Host.RunFrames(100);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.Null(EffectFactory.GetEffectController(c.Eid));
        EffectController again = EffectFactory.CreateEffectSync("effects/burst_0.prefab", -1)!;
        // The same instance is used again but under the new handle 2, so the old handle 1 cannot
        // reach its next user.
        Assert.Same(c, again);
        Assert.Equal(2, again.Eid);
    }

    [Fact]
    public void SettingsAreWritableOnlyWithinTheirRanges()
    {
        EffectFactory.DefaultCullDelay = 7;
        Assert.Equal(7, EffectFactory.DefaultCullDelay);
        Assert.Throws<ArgumentOutOfRangeException>(() => EffectFactory.DefaultCullDelay = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => EffectFactory.PrefabPoolCleanCount = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => EffectFactory.MaxLifeTime = -5);
        Assert.Throws<ArgumentOutOfRangeException>(() => EffectFactory.BatchProcessScaleSpeed(-1, float.NaN));
        // The rejected -1 above must have left the setting at its value of 30.
        Assert.Equal(30, EffectFactory.PrefabPoolCleanCount);
        // The roots and the tables have no setters at all.
        Assert.Null(typeof(EffectFactory).GetProperty(nameof(EffectFactory.EffectPoolRoot))!.SetMethod);
        Assert.Null(typeof(EffectFactory).GetProperty(nameof(EffectFactory.HandlerDict))!.SetMethod);
    }
}
